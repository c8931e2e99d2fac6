using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tallyglow.Desktop;

/// <summary>
/// Compiles the window's own code on a worker while the main thread waits for the window to open, so
/// the first frames run compiled code instead of compiling it as they go. A program compiled ahead
/// of time has nothing to do here.
/// </summary>
static class JitAhead
{
    const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static void Start()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        Task.Run(() =>
        {
            // in the order the first frame meets them
            Compile(typeof(RaylibHost));
            Compile(typeof(WindowTracker));
            Compile(typeof(WindowPlacement));
            Compile(typeof(KeyboardLayout));
            Compile(typeof(XKeyboardLayout));
            Compile(typeof(GamepadReader));
            Compile(typeof(MouseButtonHook));
            Compile(typeof(SpriteCache));
            Compile(typeof(FontSet));
            Compile(typeof(GlyphAtlas));
            Compile(typeof(NativeTextCache));
            Compile(typeof(ViewFit));
            Compile(typeof(DrawSkip));
            Compile(typeof(FramePacer));
            Compile(typeof(StartupTimes));
            Compile(typeof(RaylibAudioOutput));
        });
    }

    static void Compile([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type type)
    {
        foreach (var method in type.GetMethods(Everything)) Prepare(method);
        foreach (var constructor in type.GetConstructors(Everything)) Prepare(constructor);
    }

    static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or InvalidOperationException or TypeLoadException)
        {
            // a method that cannot be compiled ahead is compiled when first called, as always
        }
    }
}
