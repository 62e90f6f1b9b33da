using DevServer.World.Realm;

namespace DevServer.World.Quests;

public static class QuestRealm
{
    extension(RealmData realm)
    {
        /// <summary>The quests, from the client's quest files.</summary>
        public QuestBook Quests
        {
            get => realm.Of<QuestBook>();
            set => realm.Set(value);
        }
    }
}
