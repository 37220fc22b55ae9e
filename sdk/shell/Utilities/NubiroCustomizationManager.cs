using Nubiro.Engine;

namespace Nubiro.UI;

/// <summary>Carried by the kit's scenes; it has no behaviour.</summary>
public sealed class NubiroCustomizationManager : Component { }
