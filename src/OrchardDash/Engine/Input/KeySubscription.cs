namespace OrchardDash.Engine;

/// <summary>
/// One listener of the <see cref="KeyboardRouter"/>, owned by a behaviour: it ends when its owner
/// is destroyed or when it is disposed, whichever comes first. Disposing twice is harmless.
/// </summary>
public sealed class KeySubscription : IDisposable
{
    private readonly KeyboardRouter _router;

    internal KeySubscription(KeyboardRouter router, Behaviour owner, Func<GameKey, bool> handler, Func<string, bool>? textHandler, int order, long sequence)
    {
        _router = router;
        Owner = owner;
        Handler = handler;
        TextHandler = textHandler;
        Order = order;
        Sequence = sequence;
    }

    /// <summary>The behaviour that owns the listener; it hears keys only while active and enabled.</summary>
    public Behaviour Owner { get; }

    /// <summary>Higher orders hear a key first.</summary>
    public int Order { get; }

    /// <summary>False once disposed or once its owner has been destroyed.</summary>
    public bool IsActive => !Ended && !Owner.IsDestroyed;

    internal Func<GameKey, bool> Handler { get; }

    /// <summary>The typed-text handler of a text listener; null for a key listener.</summary>
    internal Func<string, bool>? TextHandler { get; }

    internal long Sequence { get; }

    internal bool Ended { get; set; }

    /// <summary>Stops the listener; safe from inside any key handler.</summary>
    public void Dispose() => _router.Remove(this);
}
