namespace Quarn;

/// <summary>
/// What a player asks a decoder to open. <see cref="Width"/> and <see cref="Height"/> are the size of the
/// texture the frames go to (0 for the video's own size); <see cref="Audio"/> is false when nobody listens.
/// </summary>
public readonly record struct VideoRequest(string Url, int Width = 0, int Height = 0, bool Loop = false, bool Audio = true);

/// <summary>Where a decoder is with a source.</summary>
public enum VideoStreamState
{
    /// <summary>Finding out what the source holds; no frame yet.</summary>
    Opening,

    /// <summary>The first frame (and the first sound, if any) is queued; more follow.</summary>
    Ready,

    /// <summary>The last frame is queued; the queue may still hold frames to show.</summary>
    Ended,

    /// <summary>The source cannot be played; <see cref="IVideoStream.Error"/> says why.</summary>
    Failed,
}

/// <summary>
/// Turns a source address into pictures and sound. The desktop backend runs a decoding program; tests plug
/// in a stand-in. <see cref="Open"/> returns at once and never throws for a bad source or a missing
/// program: the stream it returns fails instead.
/// </summary>
public interface IVideoDecoder
{
    IVideoStream Open(VideoRequest request);
}

/// <summary>
/// One source being decoded. The decoder fills <see cref="Frames"/> ahead of the player, at most its
/// capacity, and <see cref="Audio"/> with the sound, from its own threads; the player reads both on the
/// main thread. When looping, the decoder starts the source over itself, so frames and sound run on without
/// a gap; each frame says which pass it belongs to. Disposing stops every process and thread it runs.
/// </summary>
public interface IVideoStream : IDisposable
{
    VideoStreamState State { get; }

    /// <summary>Why the stream failed; null otherwise.</summary>
    string? Error { get; }

    /// <summary>The decoded pictures; null while <see cref="State"/> is <see cref="VideoStreamState.Opening"/>.</summary>
    VideoFrameQueue? Frames { get; }

    /// <summary>Frames per second of <see cref="Frames"/>, known with them.</summary>
    double FrameRate { get; }

    /// <summary>The sound, or null when the source has none or none was asked for.</summary>
    IAudioStream? Audio { get; }

    /// <summary>Whether the source starts over at its end; may change while it plays.</summary>
    bool Loop { get; set; }
}
