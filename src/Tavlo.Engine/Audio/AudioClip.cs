namespace Tavlo.Engine.Audio;

/// <summary>A sound clip by name; the audio backend provides the samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length = 0f) { Name = name; Length = length; }
    public string Name { get; }
    public float Length { get; }
    public override string ToString() => Name;
}
