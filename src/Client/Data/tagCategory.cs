/*
 * Names a category by the id that tagSubCategory.parent refers to.
 */
namespace Client.Data;

public sealed class tagCategory
{
    public int id;
    public string name = "";
}
