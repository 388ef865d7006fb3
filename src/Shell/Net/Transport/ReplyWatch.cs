namespace Corvane;

/// <summary>
/// Whether a server that was sent a request still shows signs of life. A server that accepts and then never
/// answers otherwise reads as connected for ever: the socket stays open and nothing else would tell. The wait
/// starts with a request made while none is waiting and ends with any byte from the server, a part of a frame
/// included, so a large answer on a slow line counts as an answer.
/// </summary>
internal sealed class ReplyWatch(double timeoutSeconds)
{
    private double _waitingSince = double.NaN;
    private long _bytesAtRequest;

    public double TimeoutSeconds => timeoutSeconds;

    /// <summary>A request went out at <paramref name="now"/>, when <paramref name="bytesReceived"/> bytes had come in so far.</summary>
    public void OnRequest(double now, long bytesReceived)
    {
        if (!double.IsNaN(_waitingSince)) return;
        _waitingSince = now;
        _bytesAtRequest = bytesReceived;
    }

    /// <summary>Whether the wait has lasted the whole time-out without a byte coming in.</summary>
    public bool IsOverdue(double now, long bytesReceived)
    {
        if (double.IsNaN(_waitingSince)) return false;
        if (bytesReceived != _bytesAtRequest)
        {
            _waitingSince = double.NaN;
            return false;
        }
        return now - _waitingSince >= timeoutSeconds;
    }
}
