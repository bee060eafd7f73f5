namespace OrchardDash.Engine;

/// <summary>A JSON text or item that is not what the reader was asked for.</summary>
public sealed class JsonReadException : Exception
{
    public JsonReadException()
    {
    }

    public JsonReadException(string message)
        : base(message)
    {
    }

    public JsonReadException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
