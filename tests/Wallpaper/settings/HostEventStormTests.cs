/*
 * Stresses the path from host events to settings and scene, with the test thread stepping the
 * frame loop while four threads run Storm. Each storm thread puts a value in the host's store,
 * notes it in its key's Written record, then sends the change notice. Once the threads are joined
 * and a few more steps have drained what was queued, the test compares the log, the store, the
 * settings and the scene with those records. The records need no lock because a key belongs to one
 * thread and the test reads them only after the joins.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Mathematics;
using Bettascape.Tests.Support;
using Bettascape.Wallpaper.bridge;
using Bettascape.Wallpaper.settings;
using Xunit;

namespace Bettascape.Tests.Wallpaper.settings;

/// <summary>
/// Several host threads send thousands of random events (every key with valid, out-of-range and
/// malformed values, unknown and null keys, state texts, sizes, taps, scrolls) while the frame
/// loop runs. Each thread owns a share of the keys, so "the last write" of a key is well defined.
/// </summary>
[Collection("Wallpaper statics")]
public sealed class HostEventStormTests
{
    private const int Threads = 4;
    private const int EventsPerThread = 2000;

    private enum Kind { Number, Flag, Colour, List }

    /// <summary>
    /// Min and Max are inclusive and matter for Kind.Number alone; the other kinds leave them at 0.
    /// </summary>
    private sealed record KeySpec(string Key, Kind Kind, int Min = 0, int Max = 0);

    /// <summary>
    /// The position in this array decides the owner: index i goes to thread i % Threads, so
    /// RandomFish_key at index 8 belongs to thread 0 and MaterialsFish_key at index 5 to thread 1.
    /// Reordering moves keys between threads but keeps one owner for each.
    /// </summary>
    private static readonly KeySpec[] Keys =
    [
        new("FPS_key", Kind.Number, 10, 120),
        new("RandomTimer_key", Kind.Number, 0, 86400),
        new("GyroPower_key", Kind.Number, 0, 4),
        new("CameraPower_key", Kind.Number, 0, 4),
        new("ColorGradient_key", Kind.Number, 0, 19),
        new("MaterialsFish_key", Kind.Number, 0, TestScene.MaterialCount - 1),
        new("FishDistance_key", Kind.Number, 0, 3),
        new("TargetPaths_key", Kind.Number, 0, TestScene.PathCount - 1),
        new("RandomFish_key", Kind.Flag),
        new("CameraGyroMove_key", Kind.Flag),
        new("CameraMove_key", Kind.Flag),
        new("CameraGyroMoveAuto_key", Kind.Flag),
        new("CustomFishColors_key", Kind.Flag),
        new("TouchFishCircle_key", Kind.Flag),
        new("Bubbles_key", Kind.Flag),
        new("FishParticle_key", Kind.Flag),
        new("FishTarget_key", Kind.Flag),
        new("BackgroundColor_key", Kind.Colour),
        new("LightColor_key", Kind.Colour),
        new("FishColor_key", Kind.Colour),
        new("FishSpecularColor_key", Kind.Colour),
        new("FishDetailsColor_key", Kind.Colour),
        new("FishTargetColor_key", Kind.Colour),
        new("TouchFishCircleColor_key", Kind.Colour),
        new("RandomFishList_key", Kind.List),
    ];

    /// <summary>
    /// Each entry must fail int.TryParse with NumberStyles.Integer and the invariant culture, since
    /// the test expects a logged refusal for it. "1.5" fails on the point, "99999999999" on
    /// overflow, and "٣" because only ASCII digits are accepted.
    /// </summary>
    private static readonly string?[] Malformed = ["abc", "", "1.5", "0x10", "  ", "99999999999", "1 2", "٣", null];
    /// <summary>
    /// The trailing space in "Reset_pref " matters: the exact key would write the defaults over the
    /// store, and the last writes checked at the end would be gone.
    /// </summary>
    private static readonly string?[] UnknownKeys = ["Unknown_key", "", "fps_key", "FPS_KEY", "Reset_pref ", "\0", "key\nwith\nlines", null];
    private static readonly string?[] StateTexts = ["invisible", "wallpaper", "preview", "activity", "preferences", "Wallpaper", "hidden", "", null];
    /// <summary>
    /// Under the parse in Scroll only "abc" and "" are refused; "-3e2", "1,000.25" and "NaN" all
    /// count as numbers.
    /// </summary>
    private static readonly string[] ScrollTexts = ["0", "0.5", "1", "-3e2", "1,000.25", "abc", "", "NaN"];

    /// <summary>What one key was last given, by the one thread that owns it.</summary>
    private sealed class Written
    {
        /// <summary>
        /// The Has flags tell a value that was never written from one that happens to be null, 0 or
        /// false, so the store check looks only at the kinds of value this key was given.
        /// </summary>
        public string? Text;
        public bool HasText;
        public int Int;
        public bool HasInt;
        public bool Bool;
        public bool HasBool;
        public int? LastNumber;          // last text that parsed, for number keys
        public readonly List<string> Rejected = new();
    }

    [Fact]
    public void A_storm_of_host_events_never_reaches_the_loop_and_the_last_writes_win()
    {
        using var scene = TestScene.Create(new TestSceneOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var host = scene.Host!;
        scene.Step(2);
        // The log must be clean here, because every error found later is blamed on the storm.
        Assert.Empty(scene.Errors);

        // Filled before the threads start and not added to afterwards, so they can look up their
        // records at the same time; only the Written objects change.
        var written = Keys.ToDictionary(k => k.Key, _ => new Written());
        var stateSent = new List<string?>();
        (int W, int H)? lastPositiveSize = null;
        var refused = new ConcurrentBag<string>();
        var unexpected = new ConcurrentQueue<Exception>();
        int running = Threads;
        int frames = 0;

        var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            try { Storm(t); }
            catch (Exception ex) { unexpected.Enqueue(ex); }
            finally { Interlocked.Decrement(ref running); }
        }) { IsBackground = true, Name = $"storm {t}" }).ToArray();
        foreach (var th in threads) th.Start();

        // The frame loop runs throughout; nothing may escape a step.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (Volatile.Read(ref running) > 0 && DateTime.UtcNow < deadline)
        {
            scene.Step();
            Interlocked.Increment(ref frames);
        }
        // Joining also makes the threads' unlocked writes visible to this thread, so nothing below
        // may read the records earlier.
        foreach (var th in threads) Assert.True(th.Join(TimeSpan.FromSeconds(30)), "a storm thread did not finish");
        // Events can still be queued after the loop's last step; these steps let them take effect
        // before anything is compared.
        scene.Step(3);

        Assert.Empty(unexpected);
        // Each storm thread waits for a new frame 20 times (2000 events, one wait per 100), so a
        // count this low means events and frames hardly overlapped.
        Assert.True(frames > 10, $"the frame loop ran only {frames} frames during the storm");

        // Every error in the log is a named refusal of something the storm sent.
        var errors = scene.Errors;
        foreach (var e in errors)
        {
            Assert.True(
                e.Contains("which is not a whole number", StringComparison.Ordinal)
                || e.Contains("There is no fish material", StringComparison.Ordinal)
                || e.Contains("There is no target path", StringComparison.Ordinal)
                || e.Contains("Theme list entry", StringComparison.Ordinal)
                || e.Contains("'onScrollChanged'", StringComparison.Ordinal),
                $"unexpected error in the log: {e}");
        }
        var log = string.Join("\n", errors);
        foreach (var (key, w) in written)
        {
            // Null is among the rejected texts and is expected in the log as "no text", while an
            // empty string appears as a pair of quotes.
            foreach (var text in w.Rejected.Distinct())
                Assert.Contains($"Setting \"{key}\" changed to {(text is null ? "no text" : $"\"{text}\"")}", log);
        }
        foreach (var r in refused) Assert.Contains(r, log);

        // The store holds each key's last write; the wallpaper's own write-backs (a material's
        // colours, a theme change) may come last for the keys they touch.
        var wallpaperWrote = host.Calls.Where(c => c.Method is "setPrefInt" or "setPrefString" or "setPrefBoolean" or "setPrefFloat")
            .GroupBy(c => (string)c.Args[0]!).ToDictionary(g => g.Key, g => g.Last().Args[1]);
        foreach (var keyDef in Keys)
        {
            var w = written[keyDef.Key];
            wallpaperWrote.TryGetValue(keyDef.Key, out var own);
            if (w.HasText) Assert.True(host.Strings[keyDef.Key] == w.Text || Equals(own, host.Strings[keyDef.Key]), $"{keyDef.Key}: text {host.Strings[keyDef.Key]} is not its last write {w.Text}");
            if (w.HasInt) Assert.True(host.Ints[keyDef.Key] == w.Int || Equals(own, host.Ints[keyDef.Key]), $"{keyDef.Key}: {host.Ints[keyDef.Key]} is not its last write {w.Int}");
            // Flags get no allowance for write-backs: the store must hold exactly what the owning
            // thread last set.
            if (w.HasBool) Assert.Equal(w.Bool, host.Bools[keyDef.Key]);
        }

        // The settings and the scene show the last valid value of each key.
        var p = scene.Prefs;
        // Out-of-range numbers parse too and land in LastNumber, but each thread closes with an
        // in-range write to its number keys, so the values compared here are in range.
        int Number(string key) => written[key].LastNumber ?? throw new InvalidOperationException($"{key} was never given a number");
        Assert.Equal(Number("FPS_key"), p.FPS);
        Assert.Equal(Number("FPS_key"), scene.World.Display.TargetFrameRate);
        Assert.Equal(Number("RandomTimer_key"), p.randomTimer);
        Assert.Equal(Number("GyroPower_key"), p.gyroPower);
        Assert.Equal(Number("CameraPower_key"), p.cameraPower);
        Assert.Equal(Number("ColorGradient_key"), p.colorGradient);
        Assert.Equal(Number("FishDistance_key"), p.fishDistance);
        Assert.Equal(Number("TargetPaths_key"), p.targetPaths);
        Assert.False(p.randomFish);
        // A theme change may have replaced the material after its owner's last write, since
        // RandomFish_key is switched off by another thread. If the store holds the wallpaper's
        // last written material, that one is expected, otherwise the storm's.
        var material = int.Parse((string)(wallpaperWrote.GetValueOrDefault("MaterialsFish_key") is string s && host.Strings["MaterialsFish_key"] == s ? s : written["MaterialsFish_key"].Text!), CultureInfo.InvariantCulture);
        Assert.Equal(material, p.materialsFish);

        Assert.Equal(written["Bubbles_key"].Bool, scene.Bubbles.Active);
        Assert.Equal(written["FishParticle_key"].Bool, scene.FishParticle.Active);
        Assert.Equal(written["TouchFishCircle_key"].Bool, scene.TouchCircleRenderer.Enabled);
        Assert.Equal(written["FishTarget_key"].Bool, scene.TargetRenderer.Enabled);
        Assert.Equal(written["CustomFishColors_key"].Bool, p.customFishColors);
        Assert.Equal(Opaque(written["BackgroundColor_key"].Int), scene.Camera.BackgroundColor);
        Assert.Equal(Opaque(written["LightColor_key"].Int), scene.Light.Color);
        Assert.Equal(Opaque(written["FishTargetColor_key"].Int), scene.TargetRenderer.SharedMaterial!.Color);
        Assert.Equal(Opaque(written["TouchFishCircleColor_key"].Int), scene.TouchCircleRenderer.SharedMaterial!.Color);
        var path = Number("TargetPaths_key");
        if (path >= 0 && path < TestScene.PathCount) Assert.True(scene.Paths[path].Active, $"path {path} should be shown");
        if (material >= 0 && material < TestScene.MaterialCount)
            Assert.StartsWith(scene.Materials[material].Name, scene.Manager.fish!.SharedMaterial!.Name, StringComparison.Ordinal);
        // Read from the store and not from the storm's record, because applying a material can
        // write the fish colours.
        var fishColour = host.Ints["FishColor_key"];
        Assert.Equal(Opaque(fishColour), p.fishColor);

        // Texts outside these five leave the visibility alone: after "invisible" and then
        // "hidden", the wallpaper must still be invisible. The match is case-sensitive, so
        // "Wallpaper" does not count.
        var lastState = stateSent.LastOrDefault(s => s is "invisible" or "wallpaper" or "preview" or "activity" or "preferences");
        if (lastState is not null) Assert.Equal(lastState != "invisible", p.isVisible);
        if (lastPositiveSize is { } size) Assert.Equal(size, scene.World.Display.Resolution);

        void Storm(int t)
        {
            // A fixed seed per thread repeats the same choices on each run; only the interleaving
            // with the other threads and the frames differs.
            var rng = new Random(1000 + t);
            var mine = Keys.Where((_, i) => i % Threads == t).ToArray();
            // Gives each key a valid first write, so every number, flag and colour has a recorded
            // value to compare even if the random part never picks it.
            foreach (var keyDef in mine) Change(keyDef, rng, valid: true);
            for (int n = 0; n < EventsPerThread; n++)
            {
                // Of 100 rolls, 62 change an owned key (two in three with a valid value), 8 send
                // an unknown key and the top 6 scroll. The band from 70 to 93 depends on the
                // thread: 0 sends states below 78 and taps above, 1 sends sizes below 84 and taps
                // above, the others only tap. So state and size each have one sender and a
                // well-defined last value.
                int roll = rng.Next(100);
                if (roll < 62) Change(mine[rng.Next(mine.Length)], rng, valid: rng.Next(3) != 0);
                else if (roll < 70) host.Send("onPlayerPrefsChanged", UnknownKeys[rng.Next(UnknownKeys.Length)]);
                else if (roll < 78 && t == 0) SendState(StateTexts[rng.Next(StateTexts.Length)]);
                else if (roll < 84 && t == 1) SendSize(rng);
                else if (roll < 94) Tap(rng);
                else Scroll(rng);
                if (n % 50 == 0) Thread.Yield();
                // On a loaded machine the storm could be over before the loop has stepped much:
                // every so often a thread waits for the next frame, so events and frames interleave.
                if (n % 100 == 99) AwaitNextFrame();
            }
            // Theme changes off at the end, so the settled scene stays where the storm left it.
            foreach (var keyDef in mine.Where(k => k.Key == "RandomFish_key")) SetBool(keyDef.Key, false);
            foreach (var keyDef in mine.Where(k => k.Kind == Kind.Number)) Change(keyDef, rng, valid: true);
        }

        void AwaitNextFrame()
        {
            // Waits for the counter to move on from the value seen here. The time limit lets the
            // thread finish even if the frame loop has already stopped at its deadline.
            int seen = Volatile.Read(ref frames);
            var until = DateTime.UtcNow.AddSeconds(10);
            while (Volatile.Read(ref frames) == seen && DateTime.UtcNow < until) Thread.Yield();
        }

        void Change(KeySpec keyDef, Random rng, bool valid)
        {
            var w = written[keyDef.Key];
            switch (keyDef.Kind)
            {
                case Kind.Number:
                {
                    string? text;
                    // Choice 0 is in range, 1 out of range, 2 malformed. For GyroPower_key (0 to
                    // 4), choice 1 gives -1 to -5 or 5 to 1004.
                    int choice = valid ? 0 : rng.Next(2) + 1;
                    if (choice == 0) text = rng.Next(keyDef.Min, keyDef.Max + 1).ToString(CultureInfo.InvariantCulture);
                    else if (choice == 1) text = (rng.Next(2) == 0 ? -1 - rng.Next(5) : keyDef.Max + 1 + rng.Next(1000)).ToString(CultureInfo.InvariantCulture);
                    else text = Malformed[rng.Next(Malformed.Length)];
                    // A long theme period keeps the wallpaper from writing the material itself on every frame.
                    if (keyDef.Key == "RandomTimer_key" && choice == 0) text = (3600 + rng.Next(80000)).ToString(CultureInfo.InvariantCulture);
                    host.Strings[keyDef.Key] = text;
                    w.Text = text;
                    w.HasText = true;
                    if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                    {
                        w.LastNumber = v;
                        if (keyDef.Key == "MaterialsFish_key" && (v < 0 || v >= TestScene.MaterialCount)) { }
                    }
                    else
                    {
                        w.Rejected.Add(text!);
                    }
                    break;
                }
                case Kind.Flag:
                    if (valid) SetBool(keyDef.Key, rng.Next(2) == 0);
                    else host.Strings[keyDef.Key] = "yes"; // the wrong type: the getter keeps to its own
                    break;
                case Kind.Colour:
                    if (valid)
                    {
                        int c = rng.Next(int.MinValue, int.MaxValue);
                        host.Ints[keyDef.Key] = c;
                        w.Int = c;
                        w.HasInt = true;
                    }
                    else
                    {
                        // A value of the wrong type under a colour key. The record stays as it
                        // was, because the stored integer must still be the one that counts.
                        host.Bools[keyDef.Key] = true;
                    }
                    break;
                default:
                {
                    // The valid argument has no effect on lists. Bad entries such as "x" may be
                    // logged as theme list errors, which the log check allows, but only the stored
                    // text is compared.
                    string[] lists = ["0,1,2", "4", "", ",,", " 3, x", "10,9,8,7"];
                    var text = lists[rng.Next(lists.Length)];
                    host.Strings[keyDef.Key] = text;
                    w.Text = text;
                    w.HasText = true;
                    break;
                }
            }
            // The notice carries just the key, so the value has to be in the store before it is
            // sent.
            host.Send("onPlayerPrefsChanged", keyDef.Key);
        }

        void SetBool(string key, bool value)
        {
            host.Bools[key] = value;
            written[key].Bool = value;
            written[key].HasBool = true;
            host.Send("onPlayerPrefsChanged", key);
        }

        void SendState(string? text)
        {
            lock (stateSent) stateSent.Add(text);
            try { host.Send("onStateChanged", text); }
            catch (ArgumentException ex)
            {
                // An unknown state is refused back to the host, and the refusal names it.
                Assert.Contains("Unknown state: " + text, ex.Message);
            }
        }

        void SendSize(Random rng)
        {
            // One width in eight is zero or negative and one height in eight is zero. Such a size
            // is sent but not recorded, so the display is expected to keep the last size with both
            // sides positive.
            int w = rng.Next(8) == 0 ? -rng.Next(100) : rng.Next(0, 4000);
            int h = rng.Next(8) == 0 ? 0 : rng.Next(1, 4000);
            host.Send("onSizeChanged", w, h);
            if (w > 0 && h > 0) lastPositiveSize = (w, h);
        }

        void Tap(Random rng)
        {
            string[] taps = ["onLongPress", "onDoubleTap", "onSingleTapConfirmed", "onSingleTapUp"];
            float[] coords = [0f, 1f, -1f, 5000f, float.NaN, float.PositiveInfinity];
            host.Send(taps[rng.Next(taps.Length)], coords[rng.Next(coords.Length)], (float)rng.NextDouble() * 720f);
        }

        void Scroll(Random rng)
        {
            var text = ScrollTexts[rng.Next(ScrollTexts.Length)];
            // Posted by name to the world instead of through the host, and a refusal is looked for
            // in the log. The parse below uses the invariant culture and allows thousands
            // separators to predict which texts are refused.
            scene.World.PostMessage("VESK", "onScrollChanged", text);
            if (!float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out _))
                refused.Add($"'{text}'");
        }
    }

    /// <summary>
    /// Expected colours go through the wallpaper's own conversion, so the asserts show which
    /// integer arrived, not whether the conversion is right.
    /// </summary>
    private static Color Opaque(int argb) => AndroidPreferences.ToColor(argb);
}
