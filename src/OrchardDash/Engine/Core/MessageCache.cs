namespace OrchardDash.Engine;

/// <summary>
/// A few recent (name, receivers) pairs of one object, checked by reference first. It starts with
/// room for two names, which is what most objects ever get, and grows to eight.
/// </summary>
internal sealed class MessageCache
{
    private const int MaxSize = 8;
    private string?[] _names = new string?[2];
    private int[] _versions = new int[2];
    private Messaging.Receiver[][] _receivers = new Messaging.Receiver[2][];
    private int _count;
    private int _next;

    public bool TryGet(string name, int version, out Messaging.Receiver[] receivers)
    {
        for (var i = 0; i < _count; i++)
        {
            var n = _names[i]!;
            if ((ReferenceEquals(n, name) || string.Equals(n, name, StringComparison.Ordinal)) && _versions[i] == version)
            {
                receivers = _receivers[i];
                return true;
            }
        }

        receivers = [];
        return false;
    }

    public void Put(string name, int version, Messaging.Receiver[] receivers)
    {
        for (var i = 0; i < _count; i++)
        {
            if (string.Equals(_names[i], name, StringComparison.Ordinal))
            {
                _versions[i] = version;
                _receivers[i] = receivers;
                return;
            }
        }

        if (_count == _names.Length && _count < MaxSize)
        {
            var size = Math.Min(_count * 2, MaxSize);
            Array.Resize(ref _names, size);
            Array.Resize(ref _versions, size);
            Array.Resize(ref _receivers, size);
        }

        int slot;
        if (_count < _names.Length)
        {
            slot = _count++;
        }
        else
        {
            // Full: replace round-robin.
            slot = _next;
            _next = (_next + 1) % MaxSize;
        }

        _names[slot] = name;
        _versions[slot] = version;
        _receivers[slot] = receivers;
    }
}
