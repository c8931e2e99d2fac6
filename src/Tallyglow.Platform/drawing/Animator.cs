namespace Tallyglow.Platform;

/// <summary>A named animation state: a clip of a given length that poses its object at a time.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, Action<SceneObject, float> pose, bool loop = false)
    {
        Name = name;
        Length = length;
        Pose = pose;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>Poses the object at a time from 0 to <see cref="Length"/>.</summary>
    public Action<SceneObject, float> Pose { get; }
}

/// <summary>Plays named states once a frame while enabled. Playing the state already playing lets it go on.</summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, AnimationClip> states = new(StringComparer.Ordinal);

    public string? CurrentState { get; private set; }
    public float Time { get; private set; }
    public bool IsPlaying { get; private set; }

    public Animator Add(AnimationClip clip)
    {
        states[clip.Name] = clip;
        return this;
    }

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Back to no state played, as a new animator stands (an object used again).</summary>
    public void Rewind()
    {
        CurrentState = null;
        Time = 0;
        IsPlaying = false;
    }

    /// <summary>Plays a state by name: the one already playing continues, any other starts from its beginning.</summary>
    public void Play(string name)
    {
        if (CurrentState == name && IsPlaying) return;
        PlayFromStart(name);
    }

    public void PlayFromStart(string name)
    {
        if (!states.TryGetValue(name, out var clip))
        {
            Log.Warn($"'{Object.Name}' has no animation state '{name}'");
            return;
        }
        CurrentState = name;
        Time = 0;
        IsPlaying = true;
        clip.Pose(Object, 0);
    }

    internal void Step(float dt)
    {
        if (!IsPlaying || CurrentState == null || !states.TryGetValue(CurrentState, out var clip)) return;
        Time += dt;
        if (Time >= clip.Length)
        {
            if (clip.Loop && clip.Length > 0) Time %= clip.Length;
            else
            {
                Time = clip.Length;
                IsPlaying = false;
            }
        }
        clip.Pose(Object, Time);
    }
}
