using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Xml.Linq;

namespace DevServer.World.Items;

/// <summary>
/// The roles' items in the server's data folder, one file per role ("items/role_N.xml"), each
/// operation written whole through a temporary file and flushed to the disk on a writer thread of its
/// own, so a kill at any moment leaves every role's items as they were before or after the operation.
/// Serials are reserved in blocks written ahead of use ("items/serial.txt"), so a restart never issues
/// one twice. A damaged role file is logged and kept aside; the role then starts with no items rather
/// than a second starter kit.
/// </summary>
public sealed class FileInventoryStore : IInventoryStore, IDisposable
{
    public const int SerialBlock = 1000;
    private readonly string _dir;
    private readonly Action<string> _log;
    private readonly BlockingCollection<(string Op, int Role, OwnedItem[] Items)> _queue = new();
    private readonly Thread _writer;
    private readonly object _serialGate = new();
    private readonly ManualResetEventSlim _idle = new(true);
    private int _pending;
    private int _next, _reservedTo;

    public FileInventoryStore(string dataDir, Action<string>? log = null)
    {
        _dir = Path.Combine(dataDir, "items");
        _log = log ?? (line => Console.WriteLine("DevServer items: " + line));
        Directory.CreateDirectory(_dir);
        _next = _reservedTo = ReadSerial();
        _writer = new Thread(Write) { IsBackground = true, Name = "DevServer item writer" };
        _writer.Start();
    }

    private string SerialFile => Path.Combine(_dir, "serial.txt");
    private string RoleFile(int role) => Path.Combine(_dir, "role_" + role.ToString(CultureInfo.InvariantCulture) + ".xml");

    private int ReadSerial()
    {
        try
        {
            if (File.Exists(SerialFile) && int.TryParse(File.ReadAllText(SerialFile).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) return n;
        }
        catch (IOException e) { _log("the serial file cannot be read: " + e.Message); }
        // Without a readable counter, start past every serial a role file holds.
        int max = 0;
        foreach (var f in Directory.EnumerateFiles(_dir, "role_*.xml"))
            foreach (var i in ReadFile(f) ?? []) max = Math.Max(max, i.Serial);
        return max + 1;
    }

    public int NextSerial()
    {
        lock (_serialGate)
        {
            if (_next >= _reservedTo)
            {
                _reservedTo = _next + SerialBlock;
                AtomicFile.WriteAllBytes(SerialFile, Encoding.ASCII.GetBytes(_reservedTo.ToString(CultureInfo.InvariantCulture)));
            }
            return _next++;
        }
    }

    public IReadOnlyList<OwnedItem>? Load(int role)
    {
        Flush();
        string file = RoleFile(role);
        if (!File.Exists(file)) return null;
        var items = ReadFile(file);
        if (items != null) return items;
        _log(AtomicFile.Quarantine(file, out var err)
            ? $"the items of role {role} are damaged; kept aside as {file}{AtomicFile.BadSuffix}, the role starts with none"
            : $"the items of role {role} are damaged and cannot be kept aside ({err}); the role starts with none");
        return [];
    }

    private static List<OwnedItem>? ReadFile(string file)
    {
        try
        {
            var doc = XDocument.Load(file);
            var list = new List<OwnedItem>();
            foreach (var e in doc.Root?.Elements("item") ?? [])
                list.Add(new OwnedItem
                {
                    Serial = (int)e.Attribute("serial")!,
                    Container = (EItemConType)(int)e.Attribute("container")!,
                    Slot = (int)e.Attribute("slot")!,
                    TypeId = (int)e.Attribute("type")!,
                    Count = (int)e.Attribute("count")!,
                    Durability = (ushort)(int)e.Attribute("dura")!,
                });
            return list;
        }
        catch (Exception e) when (e is System.Xml.XmlException or IOException or FormatException or NullReferenceException or OverflowException or InvalidCastException)
        {
            return null;
        }
    }

    public void Save(string operation, int role, IReadOnlyList<OwnedItem> items)
    {
        lock (_idle) { if (_pending++ == 0) _idle.Reset(); }
        _queue.Add((operation, role, items.Select(i => i.Copy()).ToArray()));
    }

    public void Flush() => _idle.Wait();

    private void Write()
    {
        foreach (var (op, role, items) in _queue.GetConsumingEnumerable())
        {
            try
            {
                var root = new XElement("items", new XAttribute("role", role), new XAttribute("op", op));
                foreach (var i in items)
                    root.Add(new XElement("item",
                        new XAttribute("serial", i.Serial), new XAttribute("container", (int)i.Container), new XAttribute("slot", i.Slot),
                        new XAttribute("type", i.TypeId), new XAttribute("count", i.Count), new XAttribute("dura", i.Durability)));
                AtomicFile.Write(RoleFile(role), s => new XDocument(root).Save(s));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log($"the items of role {role} after \"{op}\" could not be written: {e.Message}");
            }
            finally
            {
                lock (_idle) { if (--_pending == 0) _idle.Set(); }
            }
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _writer.Join(TimeSpan.FromSeconds(10));
    }
}
