namespace Mosswick.Engine;

/// <summary>Clips the subtree to this object's rectangle.</summary>
public sealed class RectMask : Component { }
