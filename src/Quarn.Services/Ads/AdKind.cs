namespace Quarn.Services.Ads;

/// <summary>What the SDK has over the window, if anything.</summary>
public enum AdKind { None, Rewarded, Interstitial, TestSuite }
