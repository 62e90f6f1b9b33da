/*
 * A packet record whose body is a single int.
 */
namespace Client.Tests.Net;

public class tagNS_Other : tagNetCmd { public int X; }
