/*
 * Int-backed enum whose value has four distinct bytes, exposing byte order.
 */
namespace Client.Tests.Net;

public enum IntKind { X = 0x01020304 }
