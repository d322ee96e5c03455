/*
 * Feeds pointer and key events to an InputState and checks what it reports after each BeginFrame.
 * Button changes wait for the next BeginFrame and come out in the order fed, one pointer change to
 * a frame, so quick clicks are spread out and not lost. The pointer tests step and read through
 * the Frame helper; the key tests call BeginFrame themselves. Each test makes its own InputState.
 */
using System.Numerics;
using Tavlo.Engine.Core;

namespace Tavlo.Engine.Tests.Core;

public class InputStateTests
{
    /// <summary>
    /// Steps one frame before it reads, so each call uses up one waiting pointer change.
    /// </summary>
    private static (bool Pressed, bool Held, bool Released, Vector2 At) Frame(InputState input)
    {
        input.BeginFrame();
        return (input.PointerPressed, input.PointerHeld, input.PointerReleased, input.PointerPosition);
    }

    [Fact]
    public void A_press_and_release_fed_for_one_frame_are_seen_on_two_frames_each_where_it_happened()
    {
        var input = new InputState();
        input.PressPointer(new Vector2(10, 20));
        input.ReleasePointer(new Vector2(11, 21));
        // Fed after both button changes, this move must not overwrite their positions: it shows
        // only on the third frame.
        input.SetPointerPosition(new Vector2(50, 60));

        Assert.Equal((true, true, false, new Vector2(10, 20)), Frame(input));
        Assert.Equal((false, false, true, new Vector2(11, 21)), Frame(input));
        Assert.Equal((false, false, false, new Vector2(50, 60)), Frame(input));
    }

    [Fact]
    public void A_double_click_within_one_frame_is_four_frames_of_changes_and_none_is_lost()
    {
        var input = new InputState();
        input.SetPointerPosition(new Vector2(5, 5));
        input.PressPointer();
        input.ReleasePointer();
        input.PressPointer();
        input.ReleasePointer();
        // Four changes need four frames; the fifth shows that nothing is left over.
        var seen = Enumerable.Range(0, 5).Select(_ => Frame(input)).Select(f => (f.Pressed, f.Released)).ToArray();
        Assert.Equal([(true, false), (false, true), (true, false), (false, true), (false, false)], seen);
    }

    [Fact]
    public void Moves_without_a_button_change_take_effect_at_once_and_a_held_button_stays_held()
    {
        var input = new InputState();
        input.SetPointerPosition(new Vector2(1, 2));
        Assert.Equal(new Vector2(1, 2), input.PointerPosition);
        input.PressPointer();
        // Uses up the press, so the next frame reports held without pressed.
        Frame(input);
        input.SetPointerPosition(new Vector2(3, 4));
        Assert.Equal((false, true, false, new Vector2(3, 4)), Frame(input));
    }

    [Fact]
    public void A_key_pressed_and_released_within_one_frame_is_down_and_held_for_that_frame_with_its_modifier()
    {
        var input = new InputState();
        // Ctrl+V typed faster than a frame: all four events arrive together.
        input.PressKey(Key.LeftControl);
        input.PressKey(Key.V);
        input.ReleaseKey(Key.V);
        input.ReleaseKey(Key.LeftControl);
        input.BeginFrame();
        // V was released before the frame began, yet its press must still show for one frame.
        Assert.True(input.GetKeyDown(Key.V));
        Assert.True(input.GetKey(Key.V));
        Assert.True(input.ControlHeld);

        input.BeginFrame();
        Assert.False(input.GetKeyDown(Key.V));
        Assert.False(input.GetKey(Key.V));
        Assert.False(input.ControlHeld);
    }

    [Fact]
    public void A_key_released_in_a_later_frame_and_one_pressed_again_at_once_follow_the_order_fed()
    {
        var input = new InputState();
        input.PressKey(Key.A);
        input.BeginFrame();
        input.BeginFrame();
        Assert.True(input.GetKey(Key.A));

        // Released, then pressed again before the frame: still held, and down again.
        input.ReleaseKey(Key.A);
        input.PressKey(Key.A);
        input.BeginFrame();
        // The key was already held, so only the release in between makes it count as down again.
        Assert.True(input.GetKeyDown(Key.A));
        Assert.True(input.GetKey(Key.A));

        input.ReleaseKey(Key.A);
        input.BeginFrame();
        Assert.False(input.GetKey(Key.A));
    }
}
