using System.Runtime.InteropServices;
using Bottlebrush.Engine;

namespace Bottlebrush;

/// <summary>The operating system's language, as the first start takes it.</summary>
internal static class SystemLanguage
{
    public static string Detect() => Languages.OfSystem(Environment.GetEnvironmentVariable, WindowsUiLanguage());

    // The process runs with invariant globalization, so the UI language is asked of Windows itself.
    private static string? WindowsUiLanguage()
    {
        if (!OperatingSystem.IsWindows()) return null;
        try
        {
            // The primary language is the low ten bits of the language id.
            return (GetUserDefaultUILanguage() & 0x3ff) switch
            {
                0x09 => "en", 0x07 => "de", 0x0c => "fr", 0x0a => "es", 0x10 => "it", 0x16 => "pt", 0x15 => "pl", 0x19 => "ru",
                _ => null,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // A plain call with a number for its answer: nothing to marshal, nothing generated.
    [DllImport("kernel32.dll")]
    private static extern ushort GetUserDefaultUILanguage();
}
