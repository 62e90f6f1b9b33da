/*
 * A net command pairing one role's ID with an item list.
 */
namespace Bench;

public class tagNS_BenchItems : tagNetCmd
{
    public int RoleID;
    public List<BenchItem> Items = new();
}
