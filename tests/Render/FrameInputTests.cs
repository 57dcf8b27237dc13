/*
 * Checks how raw input events of one frame are gathered in a `FrameInput` and then read back as
 * button counts, key and character queues, and a pointer for the scene. Each test builds its own
 * `FrameInput`, feeds it events in order and looks at the totals, so no window and no shared state
 * are involved. `Clear` marks the border between two frames, and `FeedScene` comes last because it
 * hands on what was gathered before it.
 */
using System.Numerics;
using Bettascape.Engine.Display;
using Bettascape.Engine.Input;
using Bettascape.Render;
using Raylib_cs;
using Xunit;

namespace Bettascape.Tests.Render;

public class FrameInputTests
{
    /// <summary>
    /// Held differs from Down: a click that starts and ends in the frame leaves Down false but Held
    /// true. A release counts only after a press, so the lone release gives 0 releases.
    /// </summary>
    public static TheoryData<string, bool[], bool, int, int, bool> Buttons => new()
    {
        // events in order (true = down), then Down, Presses, Releases, Held at the frame's end
        { "a click within the frame", [true, false], false, 1, 1, true },
        { "a press held on", [true], true, 1, 0, true },
        { "a release of a button never seen down", [false], false, 0, 0, false },
        { "a double click within the frame", [true, false, true, false], false, 2, 2, true },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Button_events_within_a_frame_all_count(string what, bool[] events, bool down, int presses, int releases, bool held)
    {
        var input = new FrameInput();
        // Button 1 is read back through `Right` and button 0 through `Left`, so `Left` must stay
        // at its default here.
        foreach (bool e in events) input.AddButton(1, e);
        Assert.True(new ButtonInput(down, presses, releases) == input.Right, what);
        Assert.Equal(held, input.Right.Held);
        Assert.Equal(default, input.Left);
    }

    [Fact]
    public void A_new_frame_keeps_held_buttons_but_forgets_the_last_frames_events()
    {
        var input = new FrameInput();
        input.AddButton(0, true);
        input.AddKey(KeyboardKey.S, true);
        input.AddCharacter('s');
        input.Wheel = new Vector2(0, 1);
        // Down is a state and survives the clear, while presses, releases, keys, characters and
        // wheel belong to one frame and go.
        input.Clear();
        Assert.Equal(new ButtonInput(true, 0, 0), input.Left);
        Assert.False(input.KeyPressed(KeyboardKey.S));
        Assert.True(input.Characters.IsEmpty);
        Assert.Equal(Vector2.Zero, input.Wheel);
        // Released in the next frame: a release of a held button counts.
        input.AddButton(0, false);
        Assert.Equal(new ButtonInput(false, 0, 1), input.Left);
    }

    [Fact]
    public void A_key_tapped_within_the_frame_is_pressed_though_no_longer_down()
    {
        var input = new FrameInput();
        input.AddKey(KeyboardKey.S, true);
        input.AddKey(KeyboardKey.S, false);
        Assert.True(input.KeyPressed(KeyboardKey.S));
        Assert.False(input.KeyPressed(KeyboardKey.Escape));
        Assert.Equal([new KeyEvent(KeyboardKey.S, true), new KeyEvent(KeyboardKey.S, false)], input.KeyEvents.ToArray());
    }

    [Fact]
    public void The_queues_keep_the_first_events_of_a_flood_and_drop_the_rest()
    {
        var input = new FrameInput();
        // Ten more events than fit go into each queue. The character at i = 10 is 'k', so a queue
        // that dropped its oldest entries would not start with 'a'.
        for (int i = 0; i < FrameInput.MaxQueued + 10; i++)
        {
            input.AddKey(KeyboardKey.A, i % 2 == 0);
            input.AddCharacter((uint)('a' + i % 26));
        }
        Assert.Equal(FrameInput.MaxQueued, input.KeyEvents.Length);
        Assert.Equal(FrameInput.MaxQueued, input.Characters.Length);
        Assert.Equal('a', (char)input.Characters[0]);
    }

    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(true, false, 0)]
    public void The_scene_pointer_is_in_render_pixels_from_the_bottom_left_and_a_short_click_is_held_for_the_frame(bool captured, bool inside, int pointers)
    {
        // A window of 400x200 logical pixels drawn at a render resolution of 800x400.
        var display = new DisplaySettings(800, 400);
        // The scale is 800 / 400 = 2, so (100, 50) from the top left becomes (200, 100), and
        // flipping y gives 400 - 100 = 300. The position is the same when captured; only inside,
        // wheel and pointers change.
        var input = new FrameInput { Position = new Vector2(100, 50), WindowSize = (400, 200), CursorInside = true, Wheel = new Vector2(0, 2) };
        // Button 0 is already up when the scene is fed, yet it must still yield one pointer in
        // phase Began, or a quick click would be lost.
        input.AddButton(0, true);
        input.AddButton(0, false);
        var pointer = new PointerInput();
        input.FeedScene(pointer, display, captured);
        Assert.Equal(new Vector2(200, 300), pointer.MousePosition);
        Assert.Equal(inside, pointer.MouseInside);
        Assert.Equal(captured ? 0f : 2f, pointer.WheelDelta);
        Assert.Equal(pointers, pointer.Pointers.Count);
        if (pointers > 0) Assert.Equal(PointerPhase.Began, pointer.Pointers[0].Phase);
    }
}
