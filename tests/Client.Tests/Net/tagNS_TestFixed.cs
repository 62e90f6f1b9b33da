/*
 * A packet record with a date and an array whose initial length fixes how many elements are read.
 */
namespace Client.Tests.Net;

public class tagNS_TestFixed : tagNetCmd
{
    public int[] Slots = new int[4];
    public DateTime When;
}
