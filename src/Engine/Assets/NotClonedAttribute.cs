namespace Engine.Assets;

/// <summary>
/// A public property a clone of a live tree leaves alone: a view of other settings (a label's text
/// read as a number), whose copy would overwrite what the copied settings already set.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NotClonedAttribute : Attribute;
