using System.Runtime.InteropServices;

namespace Platform.Os;

/// <summary>
/// The language the user reads their desktop in, as a tag ("de-DE"): on Linux the locale's messages setting
/// (LC_ALL, then LC_MESSAGES, then LANG); on Windows the user's display language; on macOS the first of the
/// user's preferred languages. "" when none is told, or for the C locale, which names no language.
/// </summary>
public static partial class UserLanguage
{
    /// <summary>The user's language on this desktop.</summary>
    public static string Detect() =>
        OperatingSystem.IsWindows() ? Windows()
        : OperatingSystem.IsMacOS() ? MacOs()
        : FromLocale(Environment.GetEnvironmentVariable);

    /// <summary>The messages locale of a POSIX environment as a tag: LC_ALL, LC_MESSAGES, then LANG.</summary>
    public static string FromLocale(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = environment(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            // "de_AT.UTF-8@euro": language and region only. A set variable decides, even when it names no language.
            int cut = value.IndexOfAny(['.', '@']);
            if (cut >= 0) value = value[..cut];
            value = value.Trim();
            return value is "" or "C" or "POSIX" ? "" : value.Replace('_', '-');
        }
        return "";
    }

    private static string Windows()
    {
        try
        {
            var name = new char[85]; // LOCALE_NAME_MAX_LENGTH
            int n = LCIDToLocaleName(GetUserDefaultUILanguage(), name, name.Length, 0);
            return n > 1 ? new string(name, 0, n - 1) : "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    private static string MacOs()
    {
        try
        {
            var languages = CFLocaleCopyPreferredLanguages();
            if (languages == IntPtr.Zero) return "";
            try
            {
                if (CFArrayGetCount(languages) < 1) return "";
                var buffer = new byte[128];
                return CFStringGetCString(CFArrayGetValueAtIndex(languages, 0), buffer, buffer.Length, CFStringEncodingUtf8)
                    ? System.Text.Encoding.UTF8.GetString(buffer, 0, Array.IndexOf(buffer, (byte)0) is var end and >= 0 ? end : buffer.Length)
                    : "";
            }
            finally
            {
                CFRelease(languages);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    private const uint CFStringEncodingUtf8 = 0x08000100;
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";

    [LibraryImport("kernel32.dll")]
    private static partial ushort GetUserDefaultUILanguage();

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int LCIDToLocaleName(uint locale, [Out] char[] name, int size, uint flags);

    [LibraryImport(CoreFoundation)]
    private static partial IntPtr CFLocaleCopyPreferredLanguages();

    [LibraryImport(CoreFoundation)]
    private static partial nint CFArrayGetCount(IntPtr array);

    [LibraryImport(CoreFoundation)]
    private static partial IntPtr CFArrayGetValueAtIndex(IntPtr array, nint index);

    [LibraryImport(CoreFoundation)]
    [return: MarshalAs(UnmanagedType.U1)]
    private static partial bool CFStringGetCString(IntPtr text, [Out] byte[] buffer, nint size, uint encoding);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(IntPtr item);
}
