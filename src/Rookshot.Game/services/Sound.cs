using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;

namespace Rookshot.Game.services;

/// <summary>One named sound of the <see cref="AudioManager"/>, set in scene data.</summary>
public sealed class Sound
{
    /// <summary>The name <see cref="AudioManager.Play"/> looks for.</summary>
    [Serialized] public string? name;

    [Serialized] public AudioClip? clip;

    [Serialized] public bool loop;

    /// <summary>0..1.</summary>
    [Serialized] public float volume = 1f;

    /// <summary>0.1..3.</summary>
    [Serialized] public float pitch = 1f;

    /// <summary>Made by the manager when it is created; never in scene data.</summary>
    public AudioSource? source;
}
