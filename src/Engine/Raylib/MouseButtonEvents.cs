using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zuq.Engine.Raylib;

/// <summary>
/// Every mouse button press as the window library reports it. Raylib keeps one held-or-not state per
/// button and frame, so a click whose press and release arrive in the same event poll (a touchpad tap, a
/// quick click, a click during a slow frame) never shows as held and is lost. This puts a handler of ours
/// in front of Raylib's own for the window library's button events, latches each press and hands every
/// event on to Raylib unchanged. Where the library's functions cannot be found (a build without a symbol
/// table, or a platform other than Linux) nothing is hooked and the per-frame state is all there is.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const string SetCallback = "glfwSetMouseButtonCallback";
    private const string CurrentContext = "glfwGetCurrentContext";
    private const string Anchor = "InitWindow";
    private const int PressAction = 1;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_next;
    private static PressLatch? s_latch;
    private static bool s_hooked;

    /// <summary>
    /// Hooks the button events of the window whose context is current (call after the window is open) and
    /// sends each press to <paramref name="latch"/>; false when it cannot.
    /// </summary>
    public static bool Hook(PressLatch latch)
    {
        if (s_hooked)
        {
            s_latch = latch;
            return true;
        }
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, Anchor, out var anchor))
            return false;
        if (ElfSymbols.MappedFile(anchor) is not { } file) return false;
        var symbols = ElfSymbols.FindFunctions(file, [Anchor, SetCallback, CurrentContext]);
        if (!symbols.TryGetValue(Anchor, out ulong anchorValue)
            || !symbols.TryGetValue(SetCallback, out ulong setValue)
            || !symbols.TryGetValue(CurrentContext, out ulong contextValue))
            return false;
        nint Address(ulong value) => (nint)((ulong)anchor - anchorValue + value);
        var current = (delegate* unmanaged[Cdecl]<nint>)Address(contextValue);
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)Address(setValue);
        nint window = current();
        if (window == 0) return false;
        s_latch = latch;
        s_next = set(window, &OnButton);
        s_hooked = true;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (action == PressAction) s_latch?.Press(button);
        var next = s_next;
        if (next != null) next(window, button, action, mods);
    }
}
