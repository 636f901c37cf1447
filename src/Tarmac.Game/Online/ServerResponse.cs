namespace Tarmac.Game.Online;

/// <summary>
/// What a request's completion receives: the status, and on an answer the reply's "message_data"
/// as a string-keyed dictionary, on a failure a text saying why.
/// </summary>
public sealed class ServerResponse
{
    public eResponseStatus m_status;
    public object? m_data;

    public ServerResponse()
    {
    }

    public ServerResponse(eResponseStatus status, object? data)
    {
        m_status = status;
        m_data = data;
    }
}
