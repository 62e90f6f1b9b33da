/*
 * Byte-backed enum for tests, with no name for zero.
 */
namespace Client.Tests.Net;

public enum ByteKind : byte { A = 1, B = 2 }
