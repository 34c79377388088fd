namespace Harbor.Engine.Animation;

/// <summary>What a clip does at its end; the values are the engine's wrap-mode numbers scripts compare against.</summary>
public enum WrapMode
{
    /// <summary>As <see cref="Once"/>.</summary>
    Default = 0,

    /// <summary>Plays once, then stops on its first frame.</summary>
    Once = 1,

    /// <summary>Starts again from the first frame.</summary>
    Loop = 2,

    /// <summary>Plays forward, then backward, and so on.</summary>
    PingPong = 4,

    /// <summary>Plays once, then holds its last frame.</summary>
    ClampForever = 8,
}
