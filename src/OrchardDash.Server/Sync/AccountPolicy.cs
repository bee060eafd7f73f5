using OrchardDash.Shared;

namespace OrchardDash.Server.Sync;

/// <summary>
/// Which account texts name an account. By default only account keys do (the random keys the
/// game makes, see <see cref="AccountKey"/>): an email address, a name or a short word is known to
/// or guessable by others, so a request that sends one is handled for its device alone, as if it
/// sent no account, and its log line says so. An operator may accept every account text
/// (<see cref="ServerOptions.AcceptAnyAccountText"/>), at the risk that whoever knows a player's
/// text reads and raises that player's saved data.
/// </summary>
public sealed class AccountPolicy
{
    /// <summary>The note on the request's log line when its account text was left out; the text itself is never logged.</summary>
    public const string LeftOutNote = "account text not a key, device only";

    public AccountPolicy(bool acceptAnyText) => AcceptAnyText = acceptAnyText;

    /// <summary>True when any account text is taken as an account, keys or not.</summary>
    public bool AcceptAnyText { get; }

    /// <summary>True when <paramref name="account"/> is used as an account: a key, or any non-empty text when the operator allows it.</summary>
    public bool Accepts(string account) =>
        account.Length > 0 && (AcceptAnyText || AccountKey.IsKey(account));

    /// <summary>
    /// The request as it is to be handled: unchanged when it sends no account or one this policy
    /// accepts; otherwise without its account, with <see cref="LeftOutNote"/> added to its log line.
    /// </summary>
    public SyncRequest Apply(SyncRequest request, HttpContext context, string kindNote)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.Account.Length == 0 || Accepts(request.Account))
        {
            return request;
        }

        RequestLog.Note(context, kindNote + ", " + LeftOutNote);
        return request with { Account = "" };
    }
}
