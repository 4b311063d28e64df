using Engine;

/// <summary>A small wrapper of the system alert dialog; the quit confirmation is its only user.</summary>
public class HalvoNativeDialog : Component
{
}
