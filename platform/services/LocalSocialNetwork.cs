/*
 * Simulates a social-network login client whose initialisation finishes through the dispatcher,
 * after which ActivateApp starts counting.
 */
namespace Korvane.Platform.Services;

/// <summary>The social-network client offline: initialisation completes in a later frame; activations are counted and logged.</summary>
public sealed class LocalSocialNetwork(ServiceDispatcher dispatcher) : ISocialNetwork
{
    private bool _initializing;

    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }

    public void Initialize(Action? onInitComplete)
    {
        // A call made while the first is still pending queues only its callback; the dispatcher
        // keeps posting order, so IsInitialized is already true when it runs.
        if (_initializing && !IsInitialized) { dispatcher.Post(() => onInitComplete?.Invoke()); return; }
        _initializing = true;
        dispatcher.Post(() =>
        {
            IsInitialized = true;
            onInitComplete?.Invoke();
        });
    }

    public void ActivateApp()
    {
        if (!IsInitialized) { Log.Warning("social network: app activation before initialisation dropped"); return; }
        Activations++;
        Log.Info("social network: app activated");
    }
}
