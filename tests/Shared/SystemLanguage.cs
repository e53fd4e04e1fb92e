using System.Runtime.CompilerServices;

namespace Zelvar.Tests.Shared;

/// <summary>
/// The game starts in the system's language when no choice is saved. These tests read the Chinese
/// screens, so the system they run on says Chinese, whatever the machine's own locale is (the games
/// they start inherit it); a test of another language asks for it.
/// </summary>
internal static class SystemLanguage
{
    public const string Locale = "zh_CN.UTF-8";

    [ModuleInitializer]
    internal static void PinChinese()
    {
        Environment.SetEnvironmentVariable("LC_ALL", null);
        Environment.SetEnvironmentVariable("LC_MESSAGES", null);
        Environment.SetEnvironmentVariable("LANG", Locale);
    }
}
