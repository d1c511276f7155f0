namespace Vorn;

/// <summary>A provider whose ad kinds start at once; it records the rewarded ad's start and end.</summary>
public class YonderAdSdk : AdSdk
{
    public override void Init()
    {
        Log.DEV2("===AAA初始化SDK");
        interstitialAd?.Init();
        rewardAd?.Init();
        bannerAd?.Init();
    }

    public override void PlayVideoAction(string actId, int level, int levelSmall) =>
        rewardAd?.SetRewardHandler(
            _ =>
            {
                SendRecord("2003", "1", level, levelSmall, actId);
                Log.DEV2("=======  激励广告开始播放  " + actId);
            },
            _ =>
            {
                SendRecord("2004", "1", level, levelSmall, actId);
                Log.DEV2("=======  激励广告结束播放  " + actId);
            },
            null);
}
