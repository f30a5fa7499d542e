/* Stand-in of the 360 game platform's engine library: the start-up call and the game parameters. */
#include "standin.h"

#include <string.h>

const char *const standin_library = "360GameEngine.dll";

/* What the engine interface points at; the parameter call tells whether it got this one back. */
static int engine_interface;

QV_EXPORT int QV_STDCALL GameEngine_Init_f(const char *chGkey, int gType, void *hWndGameHwnd)
{
    standin_line line;
    standin_begin(&line, "GameEngine_Init_f");
    standin_text(&line, chGkey);
    standin_int(&line, gType);
    standin_pointer(&line, hWndGameHwnd);
    standin_end(&line);
    return standin_answer_int("GameEngine_Init_f", 1);
}

QV_EXPORT void *QV_STDCALL GameEngine_GetInterface_f(void)
{
    standin_line line;
    standin_begin(&line, "GameEngine_GetInterface_f");
    standin_end(&line);
    return &engine_interface;
}

/* With a null buffer: the size the text needs, terminator included (or the scripted "IGetGameParam_f.size").
   With a buffer: as much of the text as fits, always terminated, and the bytes written before the terminator. */
QV_EXPORT int QV_STDCALL IGetGameParam_f(void *ge, char *chParam, int iSize)
{
    standin_line line;
    standin_begin(&line, "IGetGameParam_f");
    if (ge == &engine_interface) {
        standin_raw(&line, "ge");
    } else {
        standin_pointer(&line, ge);
    }
    if (chParam == NULL) {
        standin_raw(&line, ", null");
    } else {
        standin_raw(&line, ", buffer");
    }
    standin_int(&line, iSize);
    standin_end(&line);

    const char *param = standin_answer("IGetGameParam_f", "uid=360001&skey=S1&is_adult=1");
    int needed = (int)strlen(param) + 1;
    if (chParam == NULL) {
        return standin_answer_int("IGetGameParam_f.size", needed);
    }
    if (iSize <= 0) {
        return 0;
    }
    int copied = needed - 1 < iSize - 1 ? needed - 1 : iSize - 1;
    memcpy(chParam, param, (size_t)copied);
    chParam[copied] = '\0';
    return copied;
}

QV_EXPORT int QV_STDCALL GameEngine_Release_f(void *ge)
{
    standin_line line;
    standin_begin(&line, "GameEngine_Release_f");
    standin_pointer(&line, ge);
    standin_end(&line);
    return 1;
}
