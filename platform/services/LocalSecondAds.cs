namespace Korvane.Platform.Services;

/// <summary>The second ad service offline: initialisation completes in a later frame.</summary>
public sealed class LocalSecondAds(ServiceDispatcher dispatcher) : ISecondAdService
{
    public bool IsInitialized { get; private set; }

    public void Initialize(Action? onComplete) => dispatcher.Post(() =>
    {
        IsInitialized = true;
        onComplete?.Invoke();
    });
}
