namespace QV.Core
{
    /// <summary>
    /// Global settings of the resource system: the version texts, the two manifests' package settings, the
    /// load-queue limits, and the game tunables the scripts' side of the client was built with. Main thread only.
    /// </summary>
    public static class Config
    {
        /// <summary>The platform the package was built for.</summary>
        public const string PlatForm = "android";

        /// <summary>Client version text; nothing sets it.</summary>
        public static string version = string.Empty;

        /// <summary>Version of the installed package (the in-package manifest's, corrected by "info.txt").</summary>
        public static string packageVersion = string.Empty;

        /// <summary>Version whose hot-update folder the content network serves.</summary>
        public static string targetVersion = string.Empty;

        public static PackageSetting packageSetting;
        public static PackageSetting serverSetting;

        /// <summary>The server manifest's resource encoding time, only logged.</summary>
        public static string encryptTime = "0";

        /// <summary>Running limit of the load queue's normal list.</summary>
        public static int appCountInLoading = 20;

        /// <summary>Running limit of the load queue's low-priority list.</summary>
        public static int appLowPriorityCountAtOnce = 20;

        public static string defaultVersion = "v1.0.0.4012";
        public static string tempVersion;
        public static PackageSetting tempPackageSetting;
        public static float actorInPoolClearTime = -1f;
        public static float goInSceneClearTime = -1f;
        public static string hot = "hot";

        public static int maxProtoID = 8192;
        public static int maxProtoToDealPerFrame = 5;
        public static float resProfilseDestroyWaitTime = 60.0f;
        public static float resProfilseDestoryCheckTime = 30.0f;
        public static float uiCompCacheTime = 600.0f;
        public static float uiAtlasCacheTime = 600.0f;
        public static float requestLastTime = 10.0f;
        public static float createActorDis = 18.0f;
        public static float outSideMulti = 1.2f;
        public static float playerAutoFindTargetDis = 10.0f;
        public static int maxEntityCount = 50;
        public static int maxSceneNodePerFrame = 16;
        public static int maxSceneGOLevelPerFrame = 2;
        public static int maxShowSceneRequestPerFrame = 8;
        public static float createActorDT = 0.06f;
        public static float destroyActorDT = 1.1f;
        public static int maxUpdateActorPerFrame = 20;
        public static int rushGroupID = 2;
        public static float playerAIUdpateDT = 0.2f;
        public static float riderHeight = 1.3f;
        public static float flyRiderHeight = 2.8f;
        public static float flyRiderMountID = 119.0f;
        public static float navClampDis = 1.1f;
        public static float bigMapSize = 50.0f;
        public static float smallMapSize = 8.0f;
        public static float bigMapOffectScale = 1.4f;
        public static int guideBlack = 90;
        public static int httpThreadNum = 3;
        public static int guideTriggerLevel = 1;
        public static float defaultCamDisMulti = 1.0f;
        public static int maxQueueTextLength = 12;
        public static string versionSecondLine = string.Empty;
        public static string hotUpdateVersion = "v1.1.7.2010";
        public static bool IsDebug = true;
        public static string guideFXName = "fx_ui_guideselect";
        public static int NeedDeviceMemery = 800;
        public static bool hasBanner = false;
        public static float offsetPercent = 0.05f;
        public static int countInLoading = 240;
        public static int countInRunning = 8;
        public static int countInDownloadRes = 20;
        public static int appCountInRunning = 10;
        public static int appCountInDownloadRes = 10;
        public static int lowPriorityCountAtOnce = 3;
        public static int defaltLODLevel = 2;
        public static float RushDisParm = 1.0f;
        public static float RushStartDis = 7.0f;
        public static float rawImageMaxSize = 2048.0f;
        public static short specialTitleId = 10012;
        public static int GmEnable = 0;
        public static int bannerHeight = 0;
        public static bool bOpDown = false;

        public const int maxLoadHotResCount = 10;
        public const float tabLockTime = 1.0f;
        public const float resJumpTime = 30.0f;

        /// <summary>Stores "v1.0.0.2012" as the default version and returns it.</summary>
        public static string DefaultVersion
        {
            get
            {
                defaultVersion = "v1.0.0.2012";
                return defaultVersion;
            }
        }

        /// <summary>Seconds an actor may idle in its pool; decided once: 80 on a low-memory device, else 100.</summary>
        public static float ActorInPoolClearTime
        {
            get
            {
                if (actorInPoolClearTime == -1f)
                    actorInPoolClearTime = QualityUtils.IsLowMem ? 80f : 100f;
                return actorInPoolClearTime;
            }
        }

        /// <summary>Seconds a scene object may stay unused; decided once: 5 on a low-memory device, else 15.</summary>
        public static float GoInSceneClearTime
        {
            get
            {
                if (goInSceneClearTime == -1f)
                    goInSceneClearTime = QualityUtils.IsLowMem ? 5f : 15f;
                return goInSceneClearTime;
            }
        }

        /// <summary>The server-level folder of the hot-update resources.</summary>
        public static string resServerLevelPath => hot;
    }
}
