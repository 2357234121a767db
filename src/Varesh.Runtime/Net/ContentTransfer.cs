namespace Varesh.Runtime.Net;

/// <summary>A read of one file of the shipped content, run away from the main thread like a request.</summary>
internal sealed class ContentTransfer(string fullPath, string shownPath, bool decodePicture)
{
    /// <summary>The status a successful read reports, as a server would for a file it has.</summary>
    public const int Found = 200;

    public async Task<TransferOutcome> RunAsync(TransferProgress progress, TransferLimits limits, CancellationToken cancel)
    {
        byte[] bytes;
        try
        {
            await using var file = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
            bytes = await BodyReader.ReadAllAsync(file, file.Length, limits.MaxBodyBytes, progress, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return TransferOutcome.TransportFailure($"Content file not found: {shownPath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return TransferOutcome.TransportFailure($"Cannot read content file {shownPath}: {e.Message}");
        }
        return decodePicture
            ? TransferOutcome.PictureFrom(Found, bytes, $"Content file {shownPath}", limits)
            : TransferOutcome.Success(Found, bytes);
    }
}
