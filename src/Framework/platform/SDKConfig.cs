namespace Vantor;

/// <summary>The build's texts for the host's permission prompts and the store's billing key.</summary>
public static class SDKConfig
{
    public static string MicrophoneDes = "Open the mic in your device to record.";
    public static string PhotoDesc = "Select pictures from your album.";
    public static string PhotoAddDesc = "Allow this app access to media files on your device？";
    public static string CameraDes = "Turn on your camera and take picture.";
    public static string LocationDes = "Improve the gaming experience.";
    public static string UserTrackingUsageDesc = "Accessing IDFA permissions helps us accurately understand your needs and push customized advertisements, providing you with more secure and higher-quality services. We won't use it for any other purposes without your consent.";

    /// <summary>The in-app billing public key: the build record's "Services.IABKey".</summary>
    public static string IABKey => ConfigData.Current.Services.IABKey;
}
