namespace Emberkit.Shell.Framework;

/// <summary>Base of the managers: components on "GameManager" registered with the facade by type.</summary>
public abstract class MVC_Manager : MVC_Base, IManager;
