using Microsoft.AspNetCore.Http.Features;
using OrchardDash.Server.Sync;
using OrchardDash.Shared;

namespace OrchardDash.Server.Files;

/// <summary>Answers the game's downloads (GET of promotional icons, remote images and texts) from the files folder.</summary>
public sealed class FileEndpoint
{
    private readonly FileFolder _folder;

    public FileEndpoint(FileFolder folder) => _folder = folder;

    public async Task Handle(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        // The raw target, not the already decoded and normalised path: the check below decodes it itself.
        var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        var query = target.IndexOfAny(['?', '#']);
        var path = query < 0 ? target : target[..query];

        switch (_folder.Find(path, out var file))
        {
            case FileFolder.Outcome.Refused:
                RequestLog.Note(context, "file path refused");
                await SyncEndpoint.Reply(context, StatusCodes.Status400BadRequest, Replies.Error(ErrorType.BadRequest)).ConfigureAwait(false);
                return;

            case FileFolder.Outcome.NotFound:
                RequestLog.Note(context, "no such file");
                await SyncEndpoint.Reply(context, StatusCodes.Status404NotFound, Replies.Error(ErrorType.NotFound)).ConfigureAwait(false);
                return;
        }

        // Opened without blocking and checked on the open handle: a pipe or a device put in the
        // folder is refused here, and a file swapped in after the look above is what is checked.
        var handle = RegularFile.TryOpen(file!.FullName, followLinks: false, out var length, out var reason);
        if (handle is null)
        {
            RequestLog.Note(context, reason == RegularFile.Missing ? "no such file" : "file not readable: " + reason);
            await SyncEndpoint.Reply(context, StatusCodes.Status404NotFound, Replies.Error(ErrorType.NotFound)).ConfigureAwait(false);
            return;
        }

        var stream = new FileStream(handle, FileAccess.Read, bufferSize: 1);
        await using (stream.ConfigureAwait(false))
        {
            if (length > FileFolder.MaxFileBytes)
            {
                RequestLog.Note(context, "file too large");
                await SyncEndpoint.Reply(context, StatusCodes.Status404NotFound, Replies.Error(ErrorType.NotFound)).ConfigureAwait(false);
                return;
            }

            RequestLog.Note(context, "file");
            var response = context.Response;
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = FileFolder.ContentType(file.Name);
            response.ContentLength = length;
            response.Headers.CacheControl = "public, max-age=300";
            response.Headers.XContentTypeOptions = "nosniff";
            if (!HttpMethods.IsHead(context.Request.Method))
            {
                await StreamCopy(stream, response.Body, length, context.RequestAborted).ConfigureAwait(false);
            }
        }
    }

    /// <summary>Copies exactly the announced length, so a file that grows while it is sent cannot overrun the reply.</summary>
    private static async Task StreamCopy(Stream from, Stream to, long length, CancellationToken cancellationToken)
    {
        var buffer = new byte[64 * 1024];
        var left = length;
        while (left > 0)
        {
            // Asking for no more than is left keeps the total exact: with full reads, 150000 bytes
            // go out as 65536, 65536 and 18928.
            var n = await from.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), cancellationToken).ConfigureAwait(false);
            if (n == 0)
            {
                // The announced length can no longer be met, so the copy fails. RequestLog answers
                // with a 500 if the response has not started; otherwise it can only log the fault.
                throw new IOException("the file became shorter while it was sent");
            }

            await to.WriteAsync(buffer.AsMemory(0, n), cancellationToken).ConfigureAwait(false);
            left -= n;
        }
    }
}
