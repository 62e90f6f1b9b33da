/*
 * Gives Gadget an enum setting that templates write by name.
 */
namespace Engine.Tests.Assets;

public enum Shade { Plain, Bright }
