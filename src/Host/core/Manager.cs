namespace QV.Host;

/// <summary>Base of the framework's named managers, components of the object "GameManager".</summary>
public class Manager : Base
{
}
