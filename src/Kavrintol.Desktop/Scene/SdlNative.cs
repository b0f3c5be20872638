using System.Reflection;
using System.Runtime.InteropServices;
using Kavrintol.Engine;

namespace Kavrintol.Desktop.Scene;

/// <summary>The few SDL calls MonoGame does not expose (clipboard, screen saver, display DPI, the pointer as the
/// window's own events place it), bound at run time to
/// the SDL library MonoGame already loaded. Every call is guarded: when the library or a function is missing the
/// call reports failure and the program goes on.</summary>
internal static class SdlNative
{
    private static readonly string[] LibraryNames = ["libSDL2-2.0.so.0", "libSDL2.so", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.dylib", "SDL2"];

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetClipboardTextFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeFn(IntPtr memory);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void VoidFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetMouseStateFn(out int x, out int y);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetMouseFocusFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetDisplayDpiFn(int displayIndex, out float diagonal, out float horizontal, out float vertical);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetWindowMinimumSizeFn(IntPtr window, int width, int height);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetClipboardTextFn([MarshalAs(UnmanagedType.LPUTF8Str)] string text);

    private static readonly Lazy<IntPtr> Library = new(Load);
    private static readonly Lazy<GetMouseFocusFn?> MouseFocus = new(() => Function<GetMouseFocusFn>("SDL_GetMouseFocus"));
    private static readonly Lazy<GetMouseStateFn?> MouseState = new(() => Function<GetMouseStateFn>("SDL_GetMouseState"));

    private static IntPtr Load()
    {
        string native = Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native");
        foreach (var name in LibraryNames)
        {
            if (NativeLibrary.TryLoad(Path.Combine(native, name), out var handle)
                || NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, name), out handle)
                || NativeLibrary.TryLoad(name, Assembly.GetExecutingAssembly(), null, out handle))
                return handle;
        }
        return IntPtr.Zero;
    }

    private static T? Function<T>(string name)
        where T : Delegate
    {
        var lib = Library.Value;
        if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, name, out var address))
            return null;
        return Marshal.GetDelegateForFunctionPointer<T>(address);
    }

    /// <summary>The clipboard's text, or null when it is empty or cannot be read.</summary>
    public static string? GetClipboardText(ILog log)
    {
        try
        {
            var get = Function<GetClipboardTextFn>("SDL_GetClipboardText");
            if (get is null)
                return null;
            var text = get();
            if (text == IntPtr.Zero)
                return null;
            try
            {
                var value = Marshal.PtrToStringUTF8(text);
                return string.IsNullOrEmpty(value) ? null : value;
            }
            finally
            {
                Function<FreeFn>("SDL_free")?.Invoke(text);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException or BadImageFormatException)
        {
            log.Warn($"The clipboard could not be read ({e.GetType().Name}: {e.Message}).");
            return null;
        }
    }

    /// <summary>Keeps the screen from dimming or sleeping while the program runs.</summary>
    public static bool DisableScreenSaver()
    {
        try
        {
            var call = Function<VoidFn>("SDL_DisableScreenSaver");
            call?.Invoke();
            return call is not null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>The pointer in the pixels of the window that has the mouse focus, as SDL's window events last placed
    /// it, or null when no window has the focus or SDL cannot say.</summary>
    public static (int X, int Y)? FocusMousePosition()
    {
        try
        {
            var focus = MouseFocus.Value;
            var call = MouseState.Value;
            if (focus is null || call is null || focus() == IntPtr.Zero)
                return null;
            call(out int x, out int y);
            return (x, y);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>The diagonal dots per inch of the first display, or null when SDL does not know it.</summary>
    public static float? DisplayDpi()
    {
        try
        {
            var call = Function<GetDisplayDpiFn>("SDL_GetDisplayDPI");
            if (call is null || call(0, out float diagonal, out _, out _) != 0)
                return null;
            return diagonal is > 20f and < 2000f ? diagonal : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Keeps <paramref name="window"/> (an SDL window) at least <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static bool SetWindowMinimumSize(IntPtr window, int width, int height)
    {
        try
        {
            var call = Function<SetWindowMinimumSizeFn>("SDL_SetWindowMinimumSize");
            call?.Invoke(window, width, height);
            return call is not null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>Puts <paramref name="text"/> on the clipboard; false when it could not.</summary>
    public static bool SetClipboardText(string text, ILog log)
    {
        try
        {
            var set = Function<SetClipboardTextFn>("SDL_SetClipboardText");
            return set is not null && set(text) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException or BadImageFormatException)
        {
            log.Warn($"The clipboard could not be written ({e.GetType().Name}: {e.Message}).");
            return false;
        }
    }
}
