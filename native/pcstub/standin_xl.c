/* Stand-in of the Xunlei launcher's library: authentication, heartbeat, reports, game start and the pay page.
   The game key is secret: the log file shows it masked. */
#include "standin.h"

const char *const standin_library = "XLGameLauncher.dll";

QV_EXPORT void XL_OpenPayUrl(const char *paramExt, const char *uid)
{
    standin_line line;
    standin_begin(&line, "XL_OpenPayUrl");
    standin_text(&line, paramExt);
    standin_text(&line, uid);
    standin_end(&line);
}

QV_EXPORT int XL_UserAuthentic(void *hwnd, const char *gameId, const char *userId)
{
    standin_line line;
    standin_begin(&line, "XL_UserAuthentic");
    standin_pointer(&line, hwnd);
    standin_secret_begin(&line);
    standin_text(&line, gameId);
    standin_secret_end(&line);
    standin_text(&line, userId);
    standin_end(&line);
    return standin_answer_int("XL_UserAuthentic", 1);
}

QV_EXPORT void XL_Heartbeat(const char *gameId, const char *userId)
{
    standin_line line;
    standin_begin(&line, "XL_Heartbeat");
    standin_secret_begin(&line);
    standin_text(&line, gameId);
    standin_secret_end(&line);
    standin_text(&line, userId);
    standin_end(&line);
}

QV_EXPORT void XL_Report(const char *gameId, const char *userId, int actionType, const char *params_)
{
    standin_line line;
    standin_begin(&line, "XL_Report");
    standin_secret_begin(&line);
    standin_text(&line, gameId);
    standin_secret_end(&line);
    standin_text(&line, userId);
    standin_int(&line, actionType);
    standin_text(&line, params_);
    standin_end(&line);
}

QV_EXPORT void XL_PlayGame(const char *gameId, const char *serverId, const char *userId)
{
    standin_line line;
    standin_begin(&line, "XL_PlayGame");
    standin_secret_begin(&line);
    standin_text(&line, gameId);
    standin_secret_end(&line);
    standin_text(&line, serverId);
    standin_text(&line, userId);
    standin_end(&line);
}
