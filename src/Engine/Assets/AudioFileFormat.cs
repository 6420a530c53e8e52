namespace Engine;

/// <summary>The file format an <see cref="AudioClip"/> keeps.</summary>
public enum AudioFileFormat
{
    Wav,
    Ogg,
}
