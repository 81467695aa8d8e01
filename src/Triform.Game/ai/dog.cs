using Triform.Engine;

namespace Triform.Game;

/// <summary>A pet that jumps while the J key is held.</summary>
public class dog : Component
{
    public Animator anim;

    public override void Update()
    {
        if (VirtualInput.GetKey("J")) Jump();
    }

    public void Jump() => anim?.SetTrigger("Jumping");
}
