namespace DevServer.Http;

/// <summary>What the resource server does wrong on purpose, for tests of the client's download road.</summary>
public enum ResourceFault
{
    None,
    /// <summary>Half the body is sent, then nothing more until the client gives up or the fault is lifted.</summary>
    StallMidBody,
    /// <summary>The full Content-Length is announced, half the body is sent, then the connection is closed.</summary>
    ShortBody,
    /// <summary>The body has its announced length but every byte is flipped.</summary>
    WrongBytes,
    /// <summary>The file is answered with 404.</summary>
    NotFound,
    /// <summary>The body is sent at <see cref="ResourceFolderServer.SlowBytesPerSecond"/>.</summary>
    SlowRate,
    /// <summary>A Range header is ignored: 200 with the whole body.</summary>
    IgnoreRange,
    /// <summary>A Content-Length of 2 GiB is announced and bytes are sent until the client goes.</summary>
    HugeBody,
    /// <summary>No Content-Length; bytes are sent until the client goes.</summary>
    EndlessBody,
    /// <summary>The right body without a Content-Length, at <see cref="ResourceFolderServer.SlowBytesPerSecond"/>.</summary>
    SlowWithoutLength,
}
