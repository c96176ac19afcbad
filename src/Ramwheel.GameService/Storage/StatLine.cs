namespace Ramwheel.GameService.Storage;

/// <summary>One stored statistics line with the two fields the service indexes it by.</summary>
public sealed record StatLine(long Id, DateTimeOffset ReceivedAt, string EventName, string Uid, string Line)
{
    /// <summary>The number of comma-separated fields in every line the game sends.</summary>
    public const int FieldCount = 20;

    /// <summary>Builds a line to store; the event name is the line's first field and the user id its seventh.</summary>
    public static StatLine FromText(string line, DateTimeOffset receivedAt)
    {
        ArgumentNullException.ThrowIfNull(line);
        var fields = line.Split(',');
        var uid = fields.Length > 6 ? fields[6] : "";
        return new StatLine(0, receivedAt, fields[0], uid, line);
    }
}
