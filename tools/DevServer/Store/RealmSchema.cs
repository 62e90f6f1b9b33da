namespace DevServer.Store;

/// <summary>
/// The realm database's schema: numbered migrations, each run once in its own transaction and
/// recorded in <c>schema_version</c>, and the tables' columns that operations may name.
/// A migration is never edited once it has shipped; a change is a new migration at the end.
/// </summary>
public static class RealmSchema
{
    /// <summary>Marks the file as this server's realm database (SQLite's header field for it), so a foreign file is told apart.</summary>
    public const int ApplicationId = 0x52_4C_4D_31;

    public static readonly string[] Migrations =
    [
        // 1: accounts, the role side's accounts and roles, items, and the store's own state.
        $"""
        PRAGMA application_id = {ApplicationId};
        CREATE TABLE schema_version (version INTEGER PRIMARY KEY, applied TEXT NOT NULL);
        CREATE TABLE realm_state (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            last_op INTEGER NOT NULL,
            next_serial INTEGER NOT NULL CHECK (next_serial > 0));
        INSERT INTO realm_state (id, last_op, next_serial) VALUES (1, 0, 1);
        CREATE TABLE realm_meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE accounts (
            name TEXT PRIMARY KEY,
            salt BLOB NOT NULL,
            hash BLOB NOT NULL,
            iterations INTEGER NOT NULL);
        CREATE TABLE role_accounts (
            name TEXT PRIMARY KEY,
            safe_salt BLOB NOT NULL,
            safe_hash BLOB NOT NULL,
            safe_iterations INTEGER NOT NULL,
            last_choose INTEGER NOT NULL,
            pay_code INTEGER NOT NULL,
            pay_days INTEGER NOT NULL);
        CREATE TABLE roles (
            id INTEGER PRIMARY KEY CHECK (id > 0 AND id % 10 = 0),
            account TEXT NOT NULL REFERENCES role_accounts (name),
            name TEXT NOT NULL UNIQUE COLLATE NOCASE,
            sex INTEGER NOT NULL,
            face INTEGER NOT NULL,
            hair INTEGER NOT NULL,
            level INTEGER NOT NULL,
            map INTEGER NOT NULL,
            has_place INTEGER NOT NULL,
            x REAL NOT NULL,
            y REAL NOT NULL,
            z REAL NOT NULL,
            minutes INTEGER NOT NULL,
            last_date INTEGER NOT NULL);
        CREATE INDEX roles_account ON roles (account);
        CREATE TABLE items (
            serial INTEGER PRIMARY KEY CHECK (serial > 0),
            owner INTEGER NOT NULL REFERENCES roles (id) ON DELETE CASCADE,
            container INTEGER NOT NULL,
            slot INTEGER NOT NULL CHECK (slot >= 0),
            type_id INTEGER NOT NULL,
            count INTEGER NOT NULL CHECK (count > 0),
            UNIQUE (owner, container, slot));
        """,
        // 2: the role's personal switches (one bit a switch), as its client last set them.
        "ALTER TABLE roles ADD COLUMN personal INTEGER NOT NULL DEFAULT 0;",
        // 3: the roles' learned skills (with the place of the used-skill array each is in, -1 none)
        // and the drug on each role's shortcut bar.
        """
        CREATE TABLE role_skills (
            role INTEGER NOT NULL REFERENCES roles (id) ON DELETE CASCADE,
            skill_id INTEGER NOT NULL,
            type_id INTEGER NOT NULL,
            level INTEGER NOT NULL,
            pos INTEGER NOT NULL,
            slot INTEGER NOT NULL CHECK (slot >= -1 AND slot < 10),
            PRIMARY KEY (role, skill_id));
        CREATE TABLE role_bar (
            role INTEGER PRIMARY KEY REFERENCES roles (id) ON DELETE CASCADE,
            drug_id INTEGER NOT NULL);
        """,
        // 4: the role's silver, which the shops, the repairs and the rewards change.
        "ALTER TABLE roles ADD COLUMN silver INTEGER NOT NULL DEFAULT 0 CHECK (silver >= 0);",
        // 5: each item's durability; -1 for the items stored before it was kept (the type's full durability).
        "ALTER TABLE items ADD COLUMN durability INTEGER NOT NULL DEFAULT -1;",
        // 6: the guilds and their members (a role is in one guild at most).
        """
        CREATE TABLE guilds (
            id INTEGER PRIMARY KEY CHECK (id > 0),
            name TEXT NOT NULL UNIQUE COLLATE NOCASE,
            level INTEGER NOT NULL,
            fund INTEGER NOT NULL CHECK (fund >= 0),
            tenet TEXT NOT NULL,
            made INTEGER NOT NULL,
            magic INTEGER NOT NULL);
        CREATE TABLE guild_members (
            role INTEGER PRIMARY KEY REFERENCES roles (id) ON DELETE CASCADE,
            guild INTEGER NOT NULL REFERENCES guilds (id) ON DELETE CASCADE,
            pos INTEGER NOT NULL,
            name TEXT NOT NULL,
            level INTEGER NOT NULL,
            sex INTEGER NOT NULL);
        CREATE INDEX guild_members_guild ON guild_members (guild);
        CREATE TABLE guild_items (
            serial INTEGER PRIMARY KEY CHECK (serial > 0),
            guild INTEGER NOT NULL REFERENCES guilds (id) ON DELETE CASCADE,
            slot INTEGER NOT NULL CHECK (slot >= 0),
            type_id INTEGER NOT NULL,
            count INTEGER NOT NULL CHECK (count > 0),
            UNIQUE (guild, slot));
        """,
        // 7: the roles' quests: the open ones with their progress, the done ones with their count and day.
        """
        CREATE TABLE role_quests (
            id TEXT PRIMARY KEY,
            role INTEGER NOT NULL REFERENCES roles (id) ON DELETE CASCADE,
            quest INTEGER NOT NULL,
            done INTEGER NOT NULL,
            progress TEXT NOT NULL,
            times INTEGER NOT NULL,
            day INTEGER NOT NULL,
            date INTEGER NOT NULL);
        CREATE INDEX role_quests_role ON role_quests (role);
        """,
        // 8: each guild's designed spell (one at most).
        """
        CREATE TABLE guild_spells (
            guild INTEGER PRIMARY KEY REFERENCES guilds (id) ON DELETE CASCADE,
            name TEXT NOT NULL,
            type INTEGER NOT NULL,
            speed INTEGER NOT NULL,
            damage INTEGER NOT NULL,
            recovery INTEGER NOT NULL,
            avoid INTEGER NOT NULL,
            element INTEGER NOT NULL);
        """,
        // 9: each role's friends and black list (kind 0 a friend, 1 black-listed), by role id.
        """
        CREATE TABLE role_relations (
            id TEXT PRIMARY KEY,
            role INTEGER NOT NULL REFERENCES roles (id) ON DELETE CASCADE,
            other INTEGER NOT NULL REFERENCES roles (id) ON DELETE CASCADE,
            kind INTEGER NOT NULL CHECK (kind IN (0, 1)));
        CREATE INDEX role_relations_role ON role_relations (role);
        """,
        // 10: each role's progress toward the achievements (date in ticks, 0 while not done) and its chosen title.
        """
        CREATE TABLE role_achieve (
            id TEXT PRIMARY KEY,
            role INTEGER NOT NULL REFERENCES roles (id) ON DELETE CASCADE,
            achieve INTEGER NOT NULL,
            count INTEGER NOT NULL,
            done INTEGER NOT NULL,
            date INTEGER NOT NULL);
        CREATE INDEX role_achieve_role ON role_achieve (role);
        CREATE TABLE role_title (
            role INTEGER PRIMARY KEY REFERENCES roles (id) ON DELETE CASCADE,
            title INTEGER NOT NULL);
        """,
        // 11: what equipment work left on an item (affixes, set gems, the sagecrafted affix).
        """
        ALTER TABLE items ADD COLUMN work TEXT NOT NULL DEFAULT '';
        """,
        // 12: the items lying on the ground of the maps (a kill's drops, a bag's drops), until taken or gone.
        """
        CREATE TABLE ground_items (
            id INTEGER PRIMARY KEY,
            map INTEGER NOT NULL,
            x REAL NOT NULL,
            y REAL NOT NULL,
            z REAL NOT NULL,
            type_id INTEGER NOT NULL,
            count INTEGER NOT NULL CHECK (count > 0),
            durability INTEGER NOT NULL);
        """,
        // 13: each account's mall money (an account without a row has the mall's starting amount).
        """
        CREATE TABLE mall_gold (
            account TEXT PRIMARY KEY,
            gold INTEGER NOT NULL CHECK (gold >= 0));
        """,
        // 14: the auction house's listings: the item for sale (out of its seller's items while it is
        // listed), the price of one unit, the units left and those sold but not yet paid out.
        """
        CREATE TABLE auction_listings (
            id INTEGER PRIMARY KEY CHECK (id > 0),
            seller INTEGER NOT NULL REFERENCES roles (id) ON DELETE CASCADE,
            serial INTEGER NOT NULL UNIQUE CHECK (serial > 0),
            type_id INTEGER NOT NULL,
            durability INTEGER NOT NULL,
            count INTEGER NOT NULL CHECK (count >= 0),
            sold INTEGER NOT NULL CHECK (sold >= 0),
            price INTEGER NOT NULL CHECK (price > 0),
            currency INTEGER NOT NULL CHECK (currency IN (0, 1)),
            listed INTEGER NOT NULL,
            expires INTEGER NOT NULL,
            CHECK (count + sold > 0));
        CREATE INDEX auction_listings_seller ON auction_listings (seller);
        """,
        // 15: the function key each learned skill is bound to (0 for none).
        "ALTER TABLE role_skills ADD COLUMN dik INTEGER NOT NULL DEFAULT 0;",
        // 16: each role's bag password, as a random salt and its slow hash (hex), never the text.
        """
        CREATE TABLE bag_passwords (
            role INTEGER PRIMARY KEY REFERENCES roles (id) ON DELETE CASCADE,
            salt TEXT NOT NULL,
            hash TEXT NOT NULL,
            iterations INTEGER NOT NULL CHECK (iterations > 0));
        """,
        // 17: each guild's experience, which its members' quests earn.
        "ALTER TABLE guilds ADD COLUMN exp INTEGER NOT NULL DEFAULT 0 CHECK (exp >= 0);",
        // 18: the production job grade a role has raised itself to at a crafter (none: its level's grade).
        """
        CREATE TABLE role_job (
            role INTEGER PRIMARY KEY REFERENCES roles (id) ON DELETE CASCADE,
            grade INTEGER NOT NULL CHECK (grade >= 0));
        """,
    ];

    public static int Latest => Migrations.Length;

    /// <summary>The columns of each table that operations write, as the migrations above leave them.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Tables = new Dictionary<string, string[]>
    {
        ["realm_state"] = ["id", "last_op", "next_serial"],
        ["realm_meta"] = ["key", "value"],
        ["accounts"] = ["name", "salt", "hash", "iterations"],
        ["role_accounts"] = ["name", "safe_salt", "safe_hash", "safe_iterations", "last_choose", "pay_code", "pay_days"],
        ["roles"] = ["id", "account", "name", "sex", "face", "hair", "level", "map", "has_place", "x", "y", "z", "minutes", "last_date", "personal", "silver"],
        ["items"] = ["serial", "owner", "container", "slot", "type_id", "count", "durability", "work"],
        ["role_skills"] = ["role", "skill_id", "type_id", "level", "pos", "slot", "dik"],
        ["role_bar"] = ["role", "drug_id"],
        ["guilds"] = ["id", "name", "level", "fund", "tenet", "made", "magic", "exp"],
        ["guild_members"] = ["role", "guild", "pos", "name", "level", "sex"],
        ["guild_items"] = ["serial", "guild", "slot", "type_id", "count"],
        ["role_quests"] = ["id", "role", "quest", "done", "progress", "times", "day", "date"],
        ["guild_spells"] = ["guild", "name", "type", "speed", "damage", "recovery", "avoid", "element"],
        ["role_relations"] = ["id", "role", "other", "kind"],
        ["role_achieve"] = ["id", "role", "achieve", "count", "done", "date"],
        ["role_title"] = ["role", "title"],
        ["role_job"] = ["role", "grade"],
        ["ground_items"] = ["id", "map", "x", "y", "z", "type_id", "count", "durability"],
        ["mall_gold"] = ["account", "gold"],
        ["auction_listings"] = ["id", "seller", "serial", "type_id", "durability", "count", "sold", "price", "currency", "listed", "expires"],
        ["bag_passwords"] = ["role", "salt", "hash", "iterations"],
    };

    /// <summary>Throws when the table or a column is not the schema's: names reach SQL text, so only these may.</summary>
    public static void CheckColumns(string table, string[] columns)
    {
        if (!Tables.TryGetValue(table, out var known)) throw new ArgumentException($"the realm has no table '{table}'");
        foreach (var c in columns)
            if (Array.IndexOf(known, c) < 0) throw new ArgumentException($"the realm's table '{table}' has no column '{c}'");
    }
}
