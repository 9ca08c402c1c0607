using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;

namespace Ferrovane.UI;

/// <summary>Holds the animation component of its object for the scene's animations.</summary>
public sealed class AnimationOffset : Component
{
    public Animator? _animator;

    public override void Start() => _animator = GetComponent<Animator>();
}
