namespace Vorn.Sdk.Integrations;

/// <summary>The outside services the SDK can switch on.</summary>
public enum IntegrationType
{
    None = 0,
    Facebook = 1,
    Firebase = 2,
    Tapdaq = 3,
}

/// <summary>An integration starts its outside client itself.</summary>
public interface IVornIntegration
{
    void Init();
}
