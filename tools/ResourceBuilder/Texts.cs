/*
 * Turns one in-memory table of keyed texts into two XML files, one per script variant. Build first
 * rejects a table with repeated keys, then calls Write twice, passing the output path and a
 * function that picks the column to write. Write walks the same table on both calls, so the two
 * files hold the same keys in the same order and differ only in their text. The table is read-only
 * and filled when the class is initialised. Each finished file is then reported to Res together
 * with a short note.
 */
using System.Text;
using System.Xml;

namespace Kelvaro.ResourceBuilder;

/// The two text tables: traditional characters with Hong Kong usage ("hk") and simplified
/// characters with mainland usage ("cn"). A backslash followed by "n" is a line break.
static class Texts
{
    // key, hk, cn
    static readonly (string Key, string Hk, string Cn)[] Table =
    [
        // home and menu
        ("STRING_Home_Start", "開始", "开始"),
        ("STRING_Home_More_Game", "關於遊戲", "关于游戏"),
        ("STRING_HOME_MuteBackgroundMusic", "音樂", "音乐"),
        ("STRING_HOME_Alert_Need_Profile_Title", "選擇小朋友", "选择小朋友"),
        ("STRING_HOME_Alert_Need_Profile_Hint", "請先選擇或新增一位小朋友，才開始遊戲啊！", "请先选择或添加一位小朋友，再开始游戏吧！"),
        ("STRING_HOME_Alert_Need_Profile_Cancel", "好的", "好的"),
        ("STRING_HOME_Alert_ForceUpdateTitle", "有新版本啦", "有新版本啦"),
        ("STRING_HOME_Alert_ForceUpdateMessage", "有新版本可以下載，更新後就有更多新內容。", "有新版本可以下载，更新后就有更多新内容。"),
        ("STRING_HOME_Alert_ForceUpdateMessage_NoData", "這本書需要新版本才可以打開，請先更新應用程式。", "这本书需要新版本才能打开，请先更新应用。"),
        ("STRING_HOME_Alert_ForceUpdateButton", "立即更新", "立即更新"),
        ("STRING_HOME_Alert_ForceUpdateButton_cancel", "稍後", "稍后"),
        ("String_LoadingHistoryOnHomePage_Hint", "請稍候", "请稍候"),
        ("String_LoadingHistoryOnHomePage", "正在下載學習紀錄，請稍候……", "正在下载学习记录，请稍候……"),
        ("STRING_Game_Menu_Mission", "學字任務", "学字任务"),
        ("STRING_Game_Menu_Vocabulary", "字詞溫習", "字词复习"),
        ("STRING_Game_Menu_Report", "學習報告", "学习报告"),
        ("STRING_Home_Register", "登記會員", "登记会员"),
        ("STRING_Home_ParentsPage_Title", "家長專區", "家长专区"),
        ("STRING_Home_Support_Email", "電郵聯絡我們", "电邮联系我们"),
        ("STRING_Home_WebSite", "瀏覽網站", "浏览网站"),
        ("STRING_Home_Privacy", "私隱政策", "隐私政策"),

        // missions and map
        ("String_MissionSelection_Title", "選擇任務", "选择任务"),
        ("STRING_GamePlay_Mission", "任務", "任务"),
        ("Alert_StoryBook_Preparing_Title", "準備中", "准备中"),
        ("Alert_StoryBook_Preparing_Content_Format", "《{0}》正在準備中，遲些再來看看吧！", "《{0}》正在准备中，过些时候再来看看吧！"),
        ("Alert_Finished_All_Mission_Title", "恭喜你！", "恭喜你！"),
        ("Alert_Finished_All_Mission_Content", "太厲害了！你已經完成所有任務，新的任務很快就會來。", "太厉害了！你已经完成所有任务，新的任务很快就会来。"),
        ("Alert_Finished_All_Mission_Confirm", "好的", "好的"),
        ("Alert_StarBall_NoPermission_Title", "還未可以玩", "还不能玩哦"),
        ("Alert_StarBall_NoPermission_Content", "先完成前面的關卡，才可以玩這個小測驗。", "先完成前面的关卡，才能玩这个小测验。"),
        ("Alert_StarBall_NoPermission_Confirm", "知道了", "知道了"),

        // activities
        ("STRING_GamePlay_Comfirm", "完成", "完成"),
        ("STRING_GamePlay_NextQuestion", "下一題", "下一题"),
        ("STRING_GamePlay_TryAgain", "再試一次", "再试一次"),
        ("STRING_GamePlay_Exit", "離開", "离开"),
        ("STRING_GamePlay_Draw_Choose_HK", "粵語", "粤语"),
        ("STRING_GamePlay_Draw_Choose_CN", "普通話", "普通话"),
        ("STRING_GamePlay_Draw_Next", "下一步", "下一步"),
        ("STRING_GamePlay_Draw_Replay", "再玩一次", "再玩一次"),
        ("STRING_GamePlay_Draw_Finish", "完成", "完成"),
        ("STRING_Gameplay_NormalDraw", "寫一寫", "写一写"),
        ("STRING_Gameplay_AutoDraw", "看示範", "看示范"),
        ("STRING_Gameplay_Cantonese", "粵語", "粤语"),
        ("STRING_Gameplay_Putonghua", "普通話", "普通话"),
        ("STRING_Vocabulary_Title", "字詞溫習", "字词复习"),
        ("String_StoryBook_Button_Back", "上一頁", "上一页"),
        ("String_StoryBook_Button_Next", "下一頁", "下一页"),
        ("String_StoryBook_Button_Finish", "看完了", "看完了"),

        // profiles
        ("STRING_APP_StartUp_Temp_Profile_DisplayName", "小朋友", "小朋友"),
        ("STRING_User", "小朋友", "小朋友"),
        ("Profile_New_User", "新朋友", "新朋友"),
        ("Profile_Editing", "小朋友名單", "小朋友名单"),
        ("Profile_Setting", "小朋友設定", "小朋友设置"),
        ("STRING_ProfileSetting_Name", "名字", "名字"),
        ("STRING_ProfileSetting_Name_PlaceHolder", "請輸入", "请输入"),
        ("STRING_ProfileSetting_Group_TextLang", "文字", "文字"),
        ("STRING_ProfileSetting_TextLang_HK", "香港繁體", "香港繁体"),
        ("STRING_ProfileSetting_TextLang_TW", "台灣繁體", "台湾繁体"),
        ("STRING_ProfileSetting_TextLang_CN", "簡體", "简体"),
        ("STRING_ProfileSetting_Group_SpeakLang", "讀音", "读音"),
        ("STRING_ProfileSetting_Group_DualLang", "第二讀音", "第二读音"),
        ("STRING_ProfileSetting_Group_AutoDraw", "自動示範", "自动示范"),
        ("STRING_ProfileSetting_Group_Tranning", "寫字提示", "写字提示"),
        ("STRING_ProfileSetting_Group_Path", "格線", "格线"),
        ("STRING_ProfileSetting_Path_8", "米字格", "米字格"),
        ("STRING_ProfileSetting_Path_9", "九宮格", "九宫格"),
        ("STRING_ProfileSetting_Path_None", "無格線", "无格线"),
        ("STRING_ProfileSetting_Group_DrawSpeed", "示範速度", "示范速度"),
        ("STRING_ProfileSetting_Speed_Slow", "慢", "慢"),
        ("STRING_ProfileSetting_Speed_Normal", "中", "中"),
        ("STRING_ProfileSetting_Speed_Fast", "快", "快"),
        ("STRING_ProfileSetting_Group_WriteSide", "寫字的手", "写字的手"),
        ("STRING_ProfileSetting_WriteSide_Right", "右手", "右手"),
        ("STRING_ProfileSetting_WriteSide_Left", "左手", "左手"),
        ("STRING_ProfileSetting_On", "開", "开"),
        ("STRING_ProfileSetting_Off", "關", "关"),
        ("STRING_ProfileSetting_Hint", "提示", "提示"),
        ("STRING_ProfileSetting_Message_UnknownName", "請輸入小朋友的名字。", "请输入小朋友的名字。"),
        ("STRING_ProfileSetting_Message_Cancel", "{0}的資料還未儲存，確定要離開嗎？", "{0}的资料还没有保存，确定要离开吗？"),
        ("STRING_ProfileSetting_Message_Delete", "確定要刪除{0}的資料嗎？\\n刪除後就不能還原了。", "确定要删除{0}的资料吗？\\n删除后就无法恢复了。"),
        ("STRING_ProfileSetting_Cancel", "取消", "取消"),
        ("STRING_ProfileSetting_Confirm", "確定", "确定"),
        ("STRING_ProfileSetting_Delete", "刪除", "删除"),
        ("STRING_Must_Register_Hint", "提示", "提示"),
        ("STRING_Must_Register_To_Create_More_Profile", "登記成為會員後，就可以為更多小朋友建立資料。", "注册成为会员后，就可以为更多小朋友创建资料。"),
        ("STRING_Must_Register_Has_Previous_Profile", "這個帳戶已經有小朋友的資料，要下載到這部裝置嗎？", "这个账户已经有小朋友的资料，要下载到这台设备吗？"),
        ("STRING_Must_Register_Cancel", "取消", "取消"),
        ("STRING_Must_Register_Confirm", "登記", "注册"),
        ("STRING_Must_Register_Async", "下載資料", "下载资料"),
        ("STRING_Profile_Downloading_Hint", "請稍候", "请稍候"),
        ("STRING_Profile_Downloading_Profile", "正在下載小朋友的資料……", "正在下载小朋友的资料……"),
        ("STRING_Profile_Downloading_ProfileHistory", "正在下載學習紀錄……", "正在下载学习记录……"),
        ("STRING_Profile_Complete_Hint", "資料已經下載好了！", "资料已经下载好了！"),
        ("STRING_Profile_Complete", "完成", "完成"),

        // parents' area and reports
        ("STRING_PersonalControl", "家長專區", "家长专区"),
        ("STRING_Format_Personal_Hint", "請家長依次按下：\\n{0}、{1}、{2}", "请家长依次按下：\\n{0}、{1}、{2}"),
        ("STRING_Personal_1", "一", "一"),
        ("STRING_Personal_2", "二", "二"),
        ("STRING_Personal_3", "三", "三"),
        ("STRING_Personal_4", "四", "四"),
        ("STRING_Personal_5", "五", "五"),
        ("STRING_Personal_6", "六", "六"),
        ("STRING_Personal_7", "七", "七"),
        ("STRING_Personal_8", "八", "八"),
        ("STRING_Personal_9", "九", "九"),
        ("STRING_Personal_10", "十", "十"),
        ("Report_Title", "學習報告", "学习报告"),
        ("Report_ProfileCreateDate", "開始日期", "开始日期"),
        ("Report_TotalPlayedTime", "學習時間", "学习时间"),
        ("Report_TotalPlayedText", "學會的字", "学会的字"),
        ("Report_PlayedText_Quantifier", " 個", " 个"),
        ("Report_Format_Hour_And_Minute", "{0} 小時 {1} 分鐘", "{0} 小时 {1} 分钟"),
        ("Report_Format_Minute_And_Second", "{0} 分鐘 {1} 秒", "{0} 分钟 {1} 秒"),

        // registration
        ("STRING_Register_Title", "會員登記", "会员注册"),
        ("STRING_Register_Hint", "輸入家長的電郵地址，登記後可以備份小朋友的學習紀錄，\\n換了新裝置也不會遺失。", "输入家长的电子邮箱，注册后可以备份小朋友的学习记录，\\n换了新设备也不会丢失。"),
        ("STRING_Register_PlaceHolder", "家長電郵地址", "家长电子邮箱"),
        ("STRING_Register_Register", "登記", "注册"),
        ("STRING_Register_HasRegistered", "我已確認電郵", "我已确认邮件"),
        ("STRING_Register_RegisterLater", "遲些再說", "以后再说"),
        ("STRING_Register_ConnectingTitle", "會員登記", "会员注册"),
        ("STRING_Register_Connecting", "正在連線，請稍候……", "正在连接，请稍候……"),
        ("STRING_Register_ConnectingConfirm", "好的", "好的"),
        ("STRING_Register_ConnectFail", "連線失敗，請檢查網絡後再試一次。", "连接失败，请检查网络后再试一次。"),
        ("STRING_Register_SendEmailConfirmation", "確認電郵已經寄出，請打開電郵按下確認連結，然後回來按「我已確認電郵」。", "确认邮件已经发出，请打开邮件点击确认链接，然后回来点“我已确认邮件”。"),
        ("STRING_Register_SendEmailConfirmation_Confirm", "好的", "好的"),
        ("STRING_Register_UserCode", "確認電郵已經寄出。打開電郵中的連結時，網頁會要求輸入這部裝置的代碼：\\n{0}\\n輸入後按下確認，這裏會自動更新。", "确认邮件已经发出。打开邮件中的链接时，网页会要求输入这台设备的代码：\\n{0}\\n输入后按下确认，这里会自动更新。"),
        ("STRING_Register_TooManyRequests", "這個電郵地址的要求太多，請在 {0} 分鐘後再試。", "这个电子邮箱的请求太多，请在 {0} 分钟后再试。"),

        // content download and connection
        ("Downloader_Title", "下載內容", "下载内容"),
        ("Downloader_Hint", "提示", "提示"),
        ("Downloader_Preparing", "準備下載……", "准备下载……"),
        ("Downloader_Downloading", "正在下載，請稍候……", "正在下载，请稍候……"),
        ("Downloader_Finished", "下載完成！", "下载完成！"),
        ("Downloader_DownloadFail", "下載失敗，請檢查網絡後再試一次。", "下载失败，请检查网络后再试一次。"),
        ("Downloader_CheckUpdateTitle", "檢查更新", "检查更新"),
        ("Downloader_CheckUpdate", "正在檢查有沒有新內容……", "正在检查有没有新内容……"),
        ("Downloader_UpdateDownloading", "正在下載新內容……", "正在下载新内容……"),
        ("Downloader_CheckUpdateFinished", "已經是最新的內容了！", "已经是最新的内容了！"),
        ("Animation_PurchaseNotReady_Title", "哎呀，出了點問題", "哎呀，出了点问题"),
        ("Connection_Internal_Error", "伺服器暫時有問題，請稍後再試。", "服务器暂时有问题，请稍后再试。"),
        ("Connection_Timeout", "連線逾時，請稍後再試。", "连接超时，请稍后再试。"),
        ("Connection_No_Network", "未能連線，請檢查網絡設定。", "无法连接，请检查网络设置。"),
    ];

    /// <summary>
    /// The key check comes before both writes, so a bad table stops the build while the files from
    /// an earlier run are still untouched.
    /// </summary>
    public static void Build()
    {
        // Keys are compared exactly, including case: "STRING_Home_" and "STRING_HOME_" are
        // different prefixes, and both occur in the table. Groups come out in order of first
        // appearance, so the error lists repeated keys in table order, each once however often it
        // occurs. ToList runs the query once, for both the count and the message.
        var dupes = Table.GroupBy(e => e.Key).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        // All repeated keys go into one message, so they can be corrected in one pass. Without
        // this stop, both rows would be written, leaving two Text elements with the same Name in
        // each file.
        if (dupes.Count > 0) throw new InvalidOperationException("duplicate text keys: " + string.Join(", ", dupes));
        // The path has no extension, because Write adds ".xml" itself. Its "/hk/" part also
        // matters: Write looks for it when choosing the note.
        Write("String/Localized/hk/string", e => e.Hk);
        Write("String/Localized/cn/string", e => e.Cn);
    }

    /// <summary>
    /// Writes every row of the table as one XML document, taking the value from whichever column
    /// the function returns. An existing file at the path is replaced, so running the build again
    /// gives the same content rather than adding to it.
    /// </summary>
    static void Write(string path, Func<(string Key, string Hk, string Cn), string> text)
    {
        // The full file name is used for all disk access below, while the short path is kept for
        // the report to Res at the end.
        var file = Res.FilePath(path, ".xml");
        // UTF8Encoding(false) leaves out the byte order mark, and the fixed "\n" replaces the
        // platform's own line ending, so the bytes are the same whether the build runs on Windows
        // or elsewhere. Indentation goes only between elements; a Text element that holds just
        // characters stays on one line, and no padding gets into its value.
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false), NewLineChars = "\n" };
        // The block form of using matters here. The writer buffers its output and keeps the file
        // open until it is disposed, so it has to be closed before the append further down opens
        // the same file.
        using (var w = XmlWriter.Create(file, settings))
        {
            w.WriteStartDocument();
            // XML allows a single root element, so all rows are nested inside this one.
            w.WriteStartElement("String");
            foreach (var e in Table)
            {
                w.WriteStartElement("Text");
                // The attribute has to come before the text, because the writer refuses attributes
                // once an element has content.
                w.WriteAttributeString("Name", e.Key);
                // WriteString escapes markup characters such as & and <, so table entries are
                // typed as plain text. Everything else passes through unchanged: placeholders such
                // as {0}, the leading space in Report_PlayedText_Quantifier, and line breaks. A
                // break typed as "\\n" in the table is two characters, a backslash and an n, and
                // reaches the file as those two characters, so the newline setting above doesn't
                // affect it.
                w.WriteString(text(e));
                w.WriteEndElement();
            }
            w.WriteEndElement();
        }
        // The indenting writer puts no line break after the closing root tag, so this ends the
        // last line. Exactly one is added per run, since the file was created afresh above.
        File.AppendAllText(file, "\n");
        // Reported only once the file is complete; an exception earlier in the method means no
        // entry. The note depends on the path alone: "String/Localized/hk/string" contains "/hk/"
        // and gets the traditional note, and any other path gets the simplified one, so a further
        // language would need its own case here.
        Res.Other(path + ".xml", path.Contains("/hk/") ? "text table, traditional characters (Hong Kong and Taiwan profiles)" : "text table, simplified characters");
    }
}
