using System.Collections.Immutable;

namespace Kelvora.Launcher;

/// <summary>
/// The launcher's message table: twenty entries in each language, indexed from 0 and never changed.
/// Entries with "{0}", "{1}", "{2}" are formats the caller fills in.
/// </summary>
public static class Language_GameCodeCfg
{
    /// <summary>Number of entries in each language's array.</summary>
    public const int Count = 20;

    /// <summary>The table in Simplified Chinese.</summary>
    public static readonly ImmutableArray<string> Chinese_Simple =
    [
        "登录中····",
        "健康游戏忠告",
        "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。\r\n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。",
        "著作权人：Kelvora工作室　出版单位：Kelvora出版社　审批文号：待定　出版物号：待定",
        "正在加载资源(无需流量)...",
        "当前网络环境不佳，请检查网络后重试！",
        "确定",
        "温馨提示",
        "更新中({0}MB/{1}MB),请稍后...{2}%",
        "更新成功...",
        "",
        "初始化异常，请重试",
        "网络状况不佳，热更失败，请重启客户端。",
        "资源初始化失败，请重启客户端。",
        "切换场景失败，请重启尝试。",
        "热更数据错误，请联系客服！",
        "安装包下载失败，请检查网络并重试！",
        "下载成功，点击确定进行安装。",
        "当前网络为非wifi下，此次更新内容大小为... {0}M,是否下载?",
        "亲爱的所有者，用户的保存文件加载失败。请稍后再登录！",
    ];

    /// <summary>The table in Traditional Chinese.</summary>
    public static readonly ImmutableArray<string> Chinese_Traditional =
    [
        "登錄中····",
        "健康遊戲忠告",
        "抵制不良遊戲，拒絕盜版遊戲。注意自我保護，謹防受騙上當。\r\n適度遊戲益腦，沉迷遊戲傷身。合理安排時間，享受健康生活。",
        "著作權人：Kelvora工作室　出版單位：Kelvora出版社　審批文號：待定　出版物號：待定",
        "正在加載資源(無需流量)...",
        "當前網路環境不佳，請檢查網路後重試！",
        "確定",
        "溫馨提示",
        "更新中({0}MB/{1}MB),請稍後...{2}%",
        "更新成功...",
        "",
        "初始化异常，請重試",
        "網絡狀況不佳，熱更失敗，請重啓用戶端。",
        "資源初始化失敗，請重啓用戶端。",
        "切換場景失敗，請重啓嘗試。",
        "熱更數據錯誤，請聯系客服！",
        "安裝包下載失敗，請檢查網絡並重試！",
        "下載成功，點擊確定進行安裝。",
        "當前網絡為非wifi下，此次更新內容大小為… {0}M ，是否下載？",
        "親愛的所有者，用戶的保存檔案加載失敗。 請稍後再登入！",
    ];

    /// <summary>The table in English.</summary>
    public static readonly ImmutableArray<string> Englishes =
    [
        "Loading····",
        "",
        "",
        "",
        "Loading assets...",
        "Poor network connection. Please check your internet connection and try again.",
        "Confirm",
        "Gentle reminder",
        "Updating ({0}MB/{1}MB). Please wait...{2}%",
        "Update successful...",
        "",
        "Start init fail,Please try again",
        "The network is not in good condition, and the hot update failed. Please restart the client..",
        "Resource initialization failed. Please restart the client。",
        "Failed to switch scenes. Please restart the client",
        "Data error, please contact customer service!",
        "Installation package download failed, please check your network and try again！",
        "Download successful, click OK to proceed with installation。",
        "The current network is not WiFi, and the update content size is... {0}M,Download or not?",
        "Dear owner, the user's save file failed to load. Please try logging in again later!",
    ];
}
