using System.Globalization;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Bettascape.Wallpaper.bridge;

namespace Bettascape.Wallpaper.settings;

/// <summary>The wallpaper's user settings, loaded from the host's preference store and kept up to date.</summary>
/// <remarks>
/// The value fields are written on the host's callback thread and read on the frame loop, so
/// each is replaced as one whole value: the flags, integers and the theme list are volatile
/// fields (the list is a new array on every change, never edited), and the colours are
/// properties over a boxed value that is swapped in one write, so a reader never sees half a colour.
/// </remarks>
public sealed partial class AndroidPreferences : Component, VESKListener
{
    #pragma warning disable IDE1006 // names the design gives
    /// <summary>The single instance, recorded at creation.</summary>
    public static AndroidPreferences? ins;

    private static readonly string reset_pref = "Reset_pref";

    public volatile bool isVisible = true;
    #pragma warning restore IDE1006

    public string FPS_key = "FPS_key";
    #pragma warning disable IDE1006 // names the design gives
    public string cameraMove_key = "CameraMove_key";
    public string cameraGyroMove_key = "CameraGyroMove_key";
    public string gyroPower_key = "GyroPower_key";
    public string cameraGyroMoveAuto_key = "CameraGyroMoveAuto_key";
    public string cameraPower_key = "CameraPower_key";
    public string randomTimer_key = "RandomTimer_key";
    public string randomFish_key = "RandomFish_key";
    public string customFishColors_key = "CustomFishColors_key";
    public string backgroundColor_key = "BackgroundColor_key";
    public string lightColor_key = "LightColor_key";
    public string fishColor_key = "FishColor_key";
    public string fishSpecularColor_key = "FishSpecularColor_key";
    public string fishDetailsColor_key = "FishDetailsColor_key";
    public string touchFishCircle_key = "TouchFishCircle_key";
    public string bubbles_key = "Bubbles_key";
    public string fishParticle_key = "FishParticle_key";
    public string fishTarget_key = "FishTarget_key";
    public string fishTargetColor_key = "FishTargetColor_key";
    public string touchFishCircleColor_key = "TouchFishCircleColor_key";
    public string materialsFish_key = "MaterialsFish_key";
    public string targetPaths_key = "TargetPaths_key";
    public string randomFishList_key = "RandomFishList_key";
    public string fishDistance_key = "FishDistance_key";
    public string colorGradient_key = "ColorGradient_key";

    public volatile int randomTimer;
    public volatile bool randomFish;
    public volatile bool cameraGyroMove = true;
    public volatile bool cameraMove;
    #pragma warning restore IDE1006
    public volatile int FPS;
    #pragma warning disable IDE1006 // names the design gives
    public volatile bool cameraGyroMoveAuto;
    public volatile int gyroPower;
    public volatile int cameraPower;
    public volatile bool customFishColors;
    public volatile bool touchFishCircle;
    public volatile bool bubbles;
    public volatile bool fishParticle;
    #pragma warning restore IDE1006

    private object _backgoundColor = default(Color);
    private object _lightColor = default(Color);
    private object _fishColor = default(Color);
    private object _fishSpecularColor = default(Color);
    private object _fishDetailsColor = default(Color);

    #pragma warning disable IDE1006 // names the design gives
    public Color backgoundColor { get => (Color)Volatile.Read(ref _backgoundColor); set => Volatile.Write(ref _backgoundColor, value); }
    public Color lightColor { get => (Color)Volatile.Read(ref _lightColor); set => Volatile.Write(ref _lightColor, value); }
    public Color fishColor { get => (Color)Volatile.Read(ref _fishColor); set => Volatile.Write(ref _fishColor, value); }
    public Color fishSpecularColor { get => (Color)Volatile.Read(ref _fishSpecularColor); set => Volatile.Write(ref _fishSpecularColor, value); }
    public Color fishDetailsColor { get => (Color)Volatile.Read(ref _fishDetailsColor); set => Volatile.Write(ref _fishDetailsColor, value); }

    public volatile int materialsFish;
    public volatile int targetPaths;
    public volatile bool fishTarget;
    #pragma warning restore IDE1006

    private object _fishTargetColor = default(Color);
    private object _touchFishCircleColor = default(Color);

    #pragma warning disable IDE1006 // names the design gives
    public Color fishTargetColor { get => (Color)Volatile.Read(ref _fishTargetColor); set => Volatile.Write(ref _fishTargetColor, value); }
    public Color touchFishCircleColor { get => (Color)Volatile.Read(ref _touchFishCircleColor); set => Volatile.Write(ref _touchFishCircleColor, value); }

    /// <summary>Material indices (as texts) for the automatic theme change; replaced whole, never edited.</summary>
    public volatile string[]? randomFishList;

    public volatile int fishDistance;
    public volatile int colorGradient;
    #pragma warning restore IDE1006

    protected override void OnCreate() => ins = this;

    /// <summary>"FF" followed by six digits RRGGBB, read as one hexadecimal number: an opaque store colour.</summary>
    public static int HexToInt(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        return int.Parse("FF" + hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
    }

    /// <summary>The red, green and blue bytes of a store colour, always opaque.</summary>
    public static ByteColor ToColor(int v) => new((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255);

    public static Color HexToColor(string hex) => ToColor(HexToInt(hex));

    /// <summary>Packs the four bytes as 0xAARRGGBB.</summary>
    public static int ColorToInt(ByteColor c) => (c.A << 24) | (c.R << 16) | (c.G << 8) | c.B;

    /// <summary>Keeps a new fish material index and writes it to the store.</summary>
    public void SetMaterialType(int v)
    {
        materialsFish = v;
        VESK.setPrefString(materialsFish_key, v.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Takes the three fish colours from a material, keeps them and writes them to the store.</summary>
    public void SaveMaterialColors(Material m)
    {
        ArgumentNullException.ThrowIfNull(m);
        var color = m.GetColor(Material.ColorProperty);
        var specular = m.GetColor(Material.SpecColorProperty);
        // The scene multiplies the detail colour by 4 when it applies it.
        var details = m.GetColor(Material.EmissionColorProperty) * 0.25f;
        fishDetailsColor = details;
        fishColor = color;
        fishSpecularColor = specular;
        VESK.setPrefInt(fishColor_key, ColorToInt(ByteColor.FromColor(color)));
        VESK.setPrefInt(fishSpecularColor_key, ColorToInt(ByteColor.FromColor(specular)));
        VESK.setPrefInt(fishDetailsColor_key, ColorToInt(ByteColor.FromColor(details)));
    }

    private Log? EngineLog => SceneObject is null ? null : World.Log;
}
