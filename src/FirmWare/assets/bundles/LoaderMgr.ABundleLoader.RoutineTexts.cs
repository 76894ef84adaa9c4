namespace Tessel.R9.FirmWare;

public static partial class LoaderMgr
{
    public static partial class ABundleLoader
    {
        /// <summary>
        /// The error lines of one kind of load routine. Each line names its two values in the order given here; none
        /// means the case is reported without a line.
        /// </summary>
        private sealed class RoutineTexts
        {
            /// <summary>The lines of the single-asset and batch loads.</summary>
            public static readonly RoutineTexts Asset = new()
            {
                RecordedDepFailed = "加载场景依赖失败,依赖资源:{0},目标Bundle:{1}",
                DepFailed = "加载依赖失败,加载Bundle{1}的依赖包{0}时出错",
                DepUnreadable = "加载依赖失败,加载Bundle{1}的依赖包{0}时出错,文件存在但读取失败",
                DepDownload = "本地资源不存在,请求下载Bundle:{1}的依赖:{0}",
                DepDownloadNamesAbsolute = true,
                DepUnreadableAfterDownload = "下载并加载依赖失败,加载Bundle{1}的依赖包{0}时出错,在线下载后Bundle读取失败",
                BundleFailed = "加载资源包失败,加载资源包{0}时出错,Bundle{1}读取失败",
                BundleUnreadable = "加载资源包失败,加载资源包{0}时出错,Bundle{1}读取失败,文件存在但读取失败",
                BundleUnreadableAfterDownload = "加载资源包失败,加载资源包{0}时出错,Bundle{1}读取失败,文件存在但Bundle读取失败",
            };

            public static readonly RoutineTexts LowDefer = new()
            {
                RecordedDepFailed = "加载场景依赖失败,依赖资源:{0},目标Bundle:{1}",
                FirstPassDepFailed = "加载资源依赖失败,依赖资源:{0},资源Bundle:{1}",
                DepFailed = "加载场景依赖失败,依赖资源:{0},目标Bundle:{1}",
                DepUnreadable = "加载场景依赖失败,文件存在但加载失败,依赖资源:{0},目标Bundle:{1}",
                DepDownload = "本地资源不存在,请求下载Bundle:{1}的依赖:{0}",
                DepDownloadNamesAbsolute = false,
                DepUnreadableAfterDownload = "加载场景依赖失败,在线下载后Bundle读取失败,依赖资源:{0},目标Bundle:{1}",
                BundleFailed = null,
                BundleUnreadable = "加载场景失败,文件存在但加载失败,资源路径:{0},Bundle路径:{1}",
                BundleUnreadableAfterDownload = "加载场景失败,在线下载后Bundle读取失败,场景资源:{0},目标Bundle:{1}",
            };

            public static readonly RoutineTexts Scene = new()
            {
                RecordedDepFailed = "加载场景依赖失败,依赖资源:{0},目标Bundle:{1}",
                FirstPassDepFailed = "加载场景依赖失败,依赖资源:{0},场景Bundle:{1}",
                DepFailed = "加载场景依赖失败,依赖资源:{0},场景Bundle:{1}",
                DepUnreadable = "加载场景依赖失败,文件存在但加载失败,依赖资源:{0},场景Bundle:{1}",
                DepDownload = "本地资源不存在,请求下载Bundle:{1}的依赖:{0}",
                DepDownloadNamesAbsolute = false,
                DepUnreadableAfterDownload = "加载场景依赖失败,在线下载后Bundle读取失败,依赖资源:{0},场景Bundle:{1}",
                BundleFailed = null,
                BundleUnreadable = "加载场景失败,文件存在但加载失败,资源路径:{0},Bundle路径:{1}",
                BundleUnreadableAfterDownload = "加载场景失败,在线下载后Bundle读取失败,场景资源:{0},场景Bundle:{1}",
            };

            /// <summary>A recorded dependency has failed: (dependency's bundle path, bundle path).</summary>
            public string RecordedDepFailed { get; private init; } = string.Empty;

            /// <summary>The all-at-once pass found a dependency already failed: (dependency's file, bundle path).</summary>
            public string FirstPassDepFailed { get; private init; } = string.Empty;

            /// <summary>A dependency's entry has failed: (dependency's file, bundle path).</summary>
            public string DepFailed { get; private init; } = string.Empty;

            /// <summary>A dependency's file is present but cannot be read: (dependency's file, bundle path).</summary>
            public string DepUnreadable { get; private init; } = string.Empty;

            /// <summary>A dependency's file is missing and is asked for: (dependency, bundle path).</summary>
            public string DepDownload { get; private init; } = string.Empty;

            /// <summary>Whether <see cref="DepDownload"/> names the dependency by its file (else by its bundle path).</summary>
            public bool DepDownloadNamesAbsolute { get; private init; }

            /// <summary>A downloaded dependency still cannot be read: (dependency's file, bundle path).</summary>
            public string DepUnreadableAfterDownload { get; private init; } = string.Empty;

            /// <summary>The bundle's entry had already failed: (bundle's file, bundle path).</summary>
            public string? BundleFailed { get; private init; }

            /// <summary>The bundle's file is present but cannot be read: (bundle's file, bundle path).</summary>
            public string BundleUnreadable { get; private init; } = string.Empty;

            /// <summary>The downloaded bundle still cannot be read: (bundle's file, bundle path).</summary>
            public string BundleUnreadableAfterDownload { get; private init; } = string.Empty;
        }
    }
}
