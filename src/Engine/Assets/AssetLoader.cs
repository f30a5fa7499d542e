namespace Quorvane.Engine.Assets;

/// <summary>
/// Makes the object of one asset kind; null with an error text on failure. A loader must leave no
/// object behind when it fails (nothing half-loaded stays alive or registered).
/// </summary>
internal delegate Object AssetLoader(AssetLoadContext context, out string error);
