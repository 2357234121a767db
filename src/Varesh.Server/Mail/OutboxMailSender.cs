using MimeKit;
using Varesh.Content.Storage;

namespace Varesh.Server.Mail;

/// <summary>
/// Development mail: one <c>.eml</c> file per message in the outbox folder, named so that file
/// names sort in sending order. Any mail program opens them; tests read them back.
/// </summary>
public sealed class OutboxMailSender(string folder, ServerClock clock) : IMailSender
{
    private long _sequence;

    public string Folder { get; } = Path.GetFullPath(folder);

    public Task SendAsync(MimeMessage message, CancellationToken cancellation = default)
    {
        using var buffer = new MemoryStream();
        message.WriteTo(buffer, cancellation);
        var sequence = Interlocked.Increment(ref _sequence);
        var name = $"{clock.UtcNow:yyyyMMdd'T'HHmmss'.'fff}-{sequence:D6}-{Guid.NewGuid():N}.eml";
        AtomicFile.WriteAllBytes(Path.Combine(Folder, name), buffer.ToArray());
        return Task.CompletedTask;
    }
}
