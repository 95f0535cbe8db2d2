using Stompolis.Engine.Services;

namespace Stompolis.Engine.Replay;

/// <summary>A log that passes every line on and lets others hear it (a recorder waits for the line that ends a run).</summary>
public sealed class ObservedLog(ILog inner) : ILog
{
    public event Action<string>? Written;

    public void Write(string message)
    {
        inner.Write(message);
        Written?.Invoke(message);
    }
}
