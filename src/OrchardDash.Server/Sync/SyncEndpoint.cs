using System.Buffers;
using Microsoft.AspNetCore.Http.Features;
using OrchardDash.Server.Config;
using OrchardDash.Server.Storage;

namespace OrchardDash.Server.Sync;

/// <summary>
/// The one address the game posts to: reads the form within its bounds, tells the three requests
/// apart and answers each with its JSON object. A request that is not one of the game's gets the
/// error reply with a 4xx status; a storage failure gets it with 500 and changes nothing.
/// </summary>
public sealed class SyncEndpoint
{
    /// <summary>The largest form body taken; the game's upload, the largest of its forms, is well under 1 KB.</summary>
    public const int MaxFormBytes = 8 * 1024;

    private static readonly TimeSpan s_readBound = TimeSpan.FromSeconds(10);

    private readonly IPlayerStore _store;
    private readonly OnlineConfigSource _config;
    private readonly int _appId;
    private readonly AccountPolicy _accounts;

    /// <param name="accounts">Which account texts are accounts; null for keys only.</param>
    public SyncEndpoint(IPlayerStore store, OnlineConfigSource config, int appId, AccountPolicy? accounts = null)
    {
        _store = store;
        _config = config;
        _appId = appId;
        _accounts = accounts ?? new AccountPolicy(acceptAnyText: false);
    }

    public async Task Handle(HttpContext context)
    {
        // The body is read into a pooled buffer, given back as soon as the form is parsed out of it.
        var buffer = ArrayPool<byte>.Shared.Rent(MaxFormBytes + 1);
        Body body;
        FormFields? form;
        try
        {
            body = await ReadBody(context, buffer).ConfigureAwait(false);
            form = body.Error is null ? FormFields.Parse(body.Bytes.Span) : null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        if (body.Error is { } refused)
        {
            await Reply(context, refused == ErrorType.TooLarge ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status400BadRequest, Replies.Error(refused)).ConfigureAwait(false);
            return;
        }

        var request = form is null ? null : SyncRequest.FromForm(form);
        if (request is null)
        {
            RequestLog.Note(context, "bad form");
            await Reply(context, StatusCodes.Status400BadRequest, Replies.Error(ErrorType.BadRequest)).ConfigureAwait(false);
            return;
        }

        var kindNote = request.Kind switch
        {
            SyncKind.SavedData => "saved-data",
            SyncKind.Config => "config",
            _ => "upload",
        };
        RequestLog.Note(context, kindNote);
        request = _accounts.Apply(request, context, kindNote);

        if (request.AppId != _appId)
        {
            // A saved-data reply, even an error, makes the game stop asking for its saved data, so a
            // refusal of that request goes out as a failed request the game will try again.
            var status = request.Kind == SyncKind.SavedData ? StatusCodes.Status400BadRequest : StatusCodes.Status200OK;
            await Reply(context, status, Replies.Error(ErrorType.UnknownApp)).ConfigureAwait(false);
            return;
        }

        var config = _config.Current;
        byte[] reply;
        try
        {
            var visit = new PlayerVisit(request.AppId, request.PhoneType, request.PhoneId, request.Account, request.PhoneName, request.Ratio);
            switch (request.Kind)
            {
                case SyncKind.SavedData:
                    reply = Replies.SavedData(config, await _store.RestoreAsync(visit, context.RequestAborted).ConfigureAwait(false));
                    break;

                case SyncKind.Config:
                    reply = Replies.Config(config, request.Version);
                    break;

                default:
                    if (request.PhoneId.Length == 0 && request.Account.Length == 0)
                    {
                        // Nothing to keep the score under: say so rather than claim it was kept.
                        RequestLog.Note(context, "upload without device or account");
                        await Reply(context, StatusCodes.Status400BadRequest, Replies.Error(ErrorType.BadRequest)).ConfigureAwait(false);
                        return;
                    }

                    // An upload that has arrived is kept even if its sender has gone meanwhile.
                    await _store.SaveAsync(visit, new SavedProgress(request.Score, request.Gems, request.LevelStarString, request.LevelScoreString), CancellationToken.None).ConfigureAwait(false);
                    reply = Replies.Uploaded(config);
                    break;
            }
        }
        catch (StoreUnavailableException e)
        {
            RequestLog.Note(context, "storage failed: " + e.Reason);
            await Reply(context, StatusCodes.Status500InternalServerError, Replies.Error(ErrorType.ServerFault)).ConfigureAwait(false);
            return;
        }

        await Reply(context, StatusCodes.Status200OK, reply).ConfigureAwait(false);
    }

    /// <summary>Writes a JSON object reply that no cache keeps.</summary>
    public static async Task Reply(HttpContext context, int status, byte[] json)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(json);
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = json.Length;
        response.Headers.CacheControl = "no-store";
        response.Headers.XContentTypeOptions = "nosniff";
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await response.Body.WriteAsync(json, context.RequestAborted).ConfigureAwait(false);
        }
    }

    private readonly record struct Body(ReadOnlyMemory<byte> Bytes, ErrorType? Error);

    private static async Task<Body> ReadBody(HttpContext context, byte[] buffer)
    {
        var request = context.Request;
        if (!IsForm(request.ContentType))
        {
            RequestLog.Note(context, "not a form");
            return new Body(default, ErrorType.BadRequest);
        }

        if (request.ContentLength > MaxFormBytes)
        {
            RequestLog.Note(context, "form too large");
            return new Body(default, ErrorType.TooLarge);
        }

        var limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false })
        {
            limit.MaxRequestBodySize = MaxFormBytes;
        }

        var length = 0;
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        bound.CancelAfter(s_readBound);
        try
        {
            int read;
            while (length <= MaxFormBytes && (read = await request.Body.ReadAsync(buffer.AsMemory(length, MaxFormBytes + 1 - length), bound.Token).ConfigureAwait(false)) > 0)
            {
                length += read;
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            RequestLog.Note(context, "form too large");
            return new Body(default, ErrorType.TooLarge);
        }
        catch (Exception e) when (e is BadHttpRequestException or OperationCanceledException or IOException)
        {
            RequestLog.Note(context, "form not read");
            return new Body(default, ErrorType.BadRequest);
        }

        if (length > MaxFormBytes)
        {
            RequestLog.Note(context, "form too large");
            return new Body(default, ErrorType.TooLarge);
        }

        return new Body(buffer.AsMemory(0, length), null);
    }

    private static bool IsForm(string? contentType)
    {
        if (contentType is null)
        {
            return false;
        }

        var semicolon = contentType.IndexOf(';', StringComparison.Ordinal);
        var media = (semicolon < 0 ? contentType : contentType[..semicolon]).Trim();
        return media.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);
    }
}
