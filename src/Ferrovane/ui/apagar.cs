using Ferrovane.Platform.Scene;

namespace Ferrovane.UI;

/// <summary>A placeholder component of the menu scene; it does nothing.</summary>
#pragma warning disable CS8981 // the scene knows it by this name
public sealed class apagar : Component
#pragma warning restore CS8981
{
}
