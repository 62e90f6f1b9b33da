/*
 * Plays one client against the server under test, on its own thread. Run logs in, finds or creates
 * the role and enters the scene over the game connection, then opens a second connection to the
 * item hook and sends one change at a time. The ledger shared by the bots records each request
 * before it is sent and again once answered, so Main can compare it with the database after the
 * kill. A login step that fails ends Run early, leaving Stage at the last step reached.
 */
using System.Net.Sockets;
using System.Numerics;
using DevServer.World.Bots;
using Protocol.Records;

namespace KillTest;

/// <summary>One scripted client: logs in, takes (or creates) its role, enters, walks, and changes items through the server's item hook until the server
/// dies.</summary>
public sealed class KillBot(int index, Ledger ledger, int[] roleIds, Random random)
{
    public int Index => index;
    public string RoleName => "Kb" + index;
    public bool Entered;
    /// <summary>How far the bot got, for the report when it did not enter.</summary>
    public string Stage = "start";
    public int Changes;

    public void Run(int loginPort, int hookPort, string account, string password, Func<bool> stop)
    {
        using var bot = new BotClient("kill" + index);
        try
        {
            if (!bot.LogIn(loginPort, account, password)) return;
            Stage = "logged in";
            bot.Send(new tagNC_EnumRole().WithCommand());
            var list = bot.Expect<tagNS_EnumRole>(ServerMessage.SM_CHARINFO);
            if (list == null) return;
            // Roles outlive a kill in the database, so a later run finds the one made earlier; 0
            // means none has this name yet.
            int roleId = list.RoleList.FirstOrDefault(r => r.szRoleName == RoleName)?.dwRoleID ?? 0;
            if (roleId == 0)
            {
                bot.Send(new tagNC_CreateRole { RoleName = RoleName, Sex = ERoleSex.ERS_Man }.WithCommand());
                var made = bot.Expect<tagNS_CreateRole>(ServerMessage.SM_CHARCREATE);
                if (made == null || made.ErrorCode != 0) return;
                roleId = made.RoleInfo.dwRoleID;
                ledger.RoleCreated(roleId);
            }
            Stage = "role " + roleId;
            var map = bot.ChooseRole(roleId);
            if (map == null) return;
            Stage = "map";
            bot.EnterScene();
            if (bot.Expect(ServerMessage.SM_SHOWUSER) == null) return;
            // Publishes the role as a partner for the other bots' give and trade; a slot still 0
            // marks a bot that has not entered.
            roleIds[index] = roleId;
            Entered = true;
            using var hook = new TcpClient("127.0.0.1", hookPort);
            using var stream = hook.GetStream();
            var reader = new StreamReader(stream);
            var writer = new StreamWriter(stream) { AutoFlush = true, NewLine = "\n" };
            string Ask(string verb, string line)
            {
                // Recorded before the write: if the server dies before answering, the verb stays
                // in flight and Main accepts totals with or without it.
                ledger.Sent(index, verb);
                writer.WriteLine(line);
                var answer = reader.ReadLine() ?? throw new IOException("the hook closed");
                // "ok 17" records operation 17; any other answer passes 0, which clears the
                // in-flight entry without counting a change.
                ledger.Answered(index, verb, answer.StartsWith("ok ", StringComparison.Ordinal)
                    ? long.Parse(answer[3..], System.Globalization.CultureInfo.InvariantCulture) : 0);
                return answer;
            }
            Ask("grant", $"grant {roleId}");
            var pos = map.Postion;
            string[] verbs = ["move", "split", "merge", "give", "split", "merge", "trade"];
            for (int step = 0; !stop(); step++)
            {
                if (step % 3 == 0)
                {
                    // A short walk back and forth by the entry point; the server checks each step.
                    var to = pos + new Vector3(step % 6 < 3 ? 0.4f : -0.4f, 0, 0);
                    bot.Walk(to);
                    bot.Drain();
                }
                var verb = verbs[random.Next(verbs.Length)];
                var other = roleIds[random.Next(roleIds.Length)];
                if (verb is "give" or "trade" && (other == 0 || other == roleId)) verb = "move";
                Ask(verb, verb is "give" or "trade" ? $"{verb} {roleId} {other}" : $"{verb} {roleId}");
                Changes++;
                Thread.Sleep(random.Next(0, 4));
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // The server was killed under it: that is the test.
        }
    }
}
