using System.Text;
using Kavrintol.Engine;
using Microsoft.Xna.Framework.Input;
using KeyState = Kavrintol.Engine.KeyState;
using NVector2 = System.Numerics.Vector2;

namespace Kavrintol.Desktop.Scene;

/// <summary>What the input adapter asks of the window besides feeding the client.</summary>
[Flags]
public enum WindowRequest
{
    None = 0,
    ToggleFullscreen = 1,
}

/// <summary>
/// Turns the desktop's mouse and keyboard into the client's input, once per frame. The left mouse button is the
/// pointer (in window pixels: the cameras map the letterboxed picture themselves), and the pointer's position is
/// passed on even when no button is held; the right button is the pointer's second button. Escape and Backspace are
/// the Back key, Enter is Enter, Home resets the board's view, L opens and closes the battle log; committed text from
/// the window's text input is typed, and Ctrl+V types the clipboard. F11 and Alt+Enter ask for fullscreen.
/// </summary>
public sealed class DesktopInput
{
    private readonly Func<string?> clipboard;
    private readonly StringBuilder pendingText = new();
    private NVector2? lastPosition;
    private bool leftHeld;
    private bool backHeld;
    private bool enterHeld;
    private bool pauseHeld;
    private bool rightHeld;
    private bool homeHeld;
    private bool logHeld;
    private KeyboardState previousKeys;

    /// <param name="clipboard">Reads the clipboard's text (null when empty).</param>
    public DesktopInput(Func<string?> clipboard)
    {
        ArgumentNullException.ThrowIfNull(clipboard);
        this.clipboard = clipboard;
    }

    /// <summary>A character committed by the window's text input (typed, composed or a backspace).</summary>
    public void OnTextInput(char character)
    {
        if (character == '\b' || (character >= ' ' && character != '\u007f'))
            pendingText.Append(character);
    }

    /// <summary>Feeds one frame of input into <paramref name="input"/>. Keys count only while the window has the focus.</summary>
    public WindowRequest Apply(Input input, MouseState mouse, KeyboardState keys, bool windowActive = true)
    {
        ArgumentNullException.ThrowIfNull(input);
        FeedPointer(input.Pointer, mouse);
        if (!windowActive)
        {
            ReleaseKeys(input.Keys);
            pendingText.Clear();
            previousKeys = default;
            return WindowRequest.None;
        }
        var request = FeedKeys(input.Keys, keys);
        previousKeys = keys;
        return request;
    }

    private void FeedPointer(PointerState pointer, MouseState mouse)
    {
        var position = new NVector2(mouse.X, mouse.Y);
        bool pressed = mouse.LeftButton == ButtonState.Pressed;
        if (pressed && !leftHeld)
            pointer.Down(position);
        else if (!pressed && leftHeld)
            pointer.Up(position);
        else if (lastPosition != position)
            pointer.Move(position);
        leftHeld = pressed;
        lastPosition = position;
        bool right = mouse.RightButton == ButtonState.Pressed;
        if (right && !rightHeld)
            pointer.SecondaryDown(position);
        else if (!right && rightHeld)
            pointer.SecondaryUp(position);
        rightHeld = right;
        // One notch is 120 wheel units; the first frame only learns where the wheel stands.
        if (wheelSeen && mouse.ScrollWheelValue != lastWheel)
            pointer.Scroll((mouse.ScrollWheelValue - lastWheel) / 120f);
        lastWheel = mouse.ScrollWheelValue;
        wheelSeen = true;
    }

    private int lastWheel;
    private bool wheelSeen;

    private WindowRequest FeedKeys(KeyState state, KeyboardState keys)
    {
        var request = WindowRequest.None;
        bool alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        bool ctrl = keys.IsKeyDown(Keys.LeftControl) || keys.IsKeyDown(Keys.RightControl);

        if (WentDown(keys, Keys.F11) || (alt && WentDown(keys, Keys.Enter)))
            request |= WindowRequest.ToggleFullscreen;

        bool back = keys.IsKeyDown(Keys.Escape) || keys.IsKeyDown(Keys.Back);
        if (back != backHeld)
        {
            if (back)
                state.Down(Key.Back);
            else
                state.Up(Key.Back);
            backHeld = back;
        }

        // Alt+Enter belongs to the window; a held Enter that began with Alt is not Enter either.
        bool enter = keys.IsKeyDown(Keys.Enter) && (enterHeld || !alt);
        if (enter != enterHeld)
        {
            if (enter)
                state.Down(Key.Enter);
            else
                state.Up(Key.Enter);
            enterHeld = enter;
        }

        bool home = keys.IsKeyDown(Keys.Home);
        if (home != homeHeld)
        {
            if (home)
                state.Down(Key.ResetView);
            else
                state.Up(Key.ResetView);
            homeHeld = home;
        }

        bool pause = keys.IsKeyDown(Keys.Pause) || (keys.IsKeyDown(Keys.P) && !ctrl && !alt);
        if (pause != pauseHeld)
        {
            if (pause)
                state.Down(Key.Pause);
            else
                state.Up(Key.Pause);
            pauseHeld = pause;
        }

        bool log = keys.IsKeyDown(Keys.L) && !ctrl && !alt;
        if (log != logHeld)
        {
            if (log)
                state.Down(Key.Log);
            else
                state.Up(Key.Log);
            logHeld = log;
        }

        bool paste = ctrl && WentDown(keys, Keys.V);
        if (paste)
        {
            // Some systems also commit the "v" of the shortcut.
            for (int i = pendingText.Length - 1; i >= 0; i--)
            {
                if (pendingText[i] is 'v' or 'V')
                {
                    pendingText.Remove(i, 1);
                    break;
                }
            }
        }
        if (pendingText.Length > 0)
        {
            state.Type(pendingText.ToString());
            pendingText.Clear();
        }
        if (paste && clipboard() is { Length: > 0 } text)
            state.Type(text);
        return request;
    }

    private void ReleaseKeys(KeyState state)
    {
        if (backHeld)
            state.Up(Key.Back);
        if (enterHeld)
            state.Up(Key.Enter);
        if (pauseHeld)
            state.Up(Key.Pause);
        if (homeHeld)
            state.Up(Key.ResetView);
        if (logHeld)
            state.Up(Key.Log);
        backHeld = false;
        enterHeld = false;
        pauseHeld = false;
        homeHeld = false;
        logHeld = false;
    }

    private bool WentDown(KeyboardState keys, Keys key) => keys.IsKeyDown(key) && !previousKeys.IsKeyDown(key);
}
