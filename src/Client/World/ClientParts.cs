using Client.Common;
using Client.Startup;

namespace Client.World;
/// <summary>
/// The process's parts that the lower folders ask for, put in by the program before the start-up:
/// the quest files the table load reads, the script host the start-up starts, and the cursors and
/// hotkeys the root component drives.
/// </summary>
public static class ClientParts
{
    public static void Install()
    {
        Quest.QuestData.InstallLoadHooks();
        ClientPorts.Provide<IScriptHost>(Script.ScriptHost.Instance);
        ClientPorts.Provide<IShellInput>(Hud.ShellInput.Instance);
    }
}
