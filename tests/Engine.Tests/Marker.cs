/*
 * Adds nothing to Component but a type of its own.
 */
using Engine.Scene;

namespace Engine.Tests;

public class Marker : Component { }
