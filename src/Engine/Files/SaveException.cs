namespace RouteRunner.Engine.Files;

/// <summary>A file that could not be written or opened for writing; <see cref="Reason"/> is short enough for the player's notice and the console's "error: not saved: REASON".</summary>
public sealed class SaveException : IOException
{
    public string Reason { get; }

    public SaveException(string reason, Exception inner = null) : base(reason, inner) => Reason = reason;
}
