using Kestrel.Platform;

namespace Modules.Currency;

/// <summary>Displays one wallet's balance on a screen.</summary>
public sealed class WalletUI : SceneBehaviour
{
}
