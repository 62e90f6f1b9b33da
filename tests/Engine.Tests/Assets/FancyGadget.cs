/*
 * Adds a float to Gadget, giving tests a derived component.
 */
namespace Engine.Tests.Assets;

public sealed class FancyGadget : Gadget
{
    public float Glow { get; set; }
}
