namespace Engine;

/// <summary>What an animator is playing: the state, how far it is (1 per clip length) and its clip's length.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, int nameId, float normalizedTime, float length, bool loop, float speed)
    {
        Name = name;
        NameId = nameId;
        NormalizedTime = normalizedTime;
        Length = length;
        Loop = loop;
        Speed = speed;
    }

    public string Name { get; }
    /// <summary><see cref="Animator.NameToId"/> of the state's name.</summary>
    public int NameId { get; }
    /// <summary>Played time over the clip's length: 1 at the end of the first pass, growing past it when looping.</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds of the clip.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; }

    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Code that runs when an animator enters or leaves a state. A controller names callback types for all
/// of its states or for some; each animator makes its own instances (so they may keep per-object state)
/// by the type's full or short name, through a constructor without arguments.
/// </summary>
public abstract class AnimatorStateCallback
{
    /// <summary>The animator entered the state.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex) { }

    /// <summary>The animator left the state (before it enters the next one).</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state, int layerIndex) { }
}
