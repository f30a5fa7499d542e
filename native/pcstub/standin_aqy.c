/* Stand-in of the iQiyi client-game library: every text comes as a pointer-and-length pair. */
#include "standin.h"

const char *const standin_library = "iqiyi_clientgame_sdk.dll";

typedef struct {
    const char *str;
    int32_t len;
} Gostring;

/* The pair's text read by its length alone, then its length; "unterminated" when no zero byte follows. */
static void pair(standin_line *line, Gostring text)
{
    standin_group_begin(line);
    if (text.str == NULL) {
        standin_raw(line, "null");
    } else {
        standin_bytes(line, text.str, text.len < 0 ? 0 : (size_t)text.len);
    }
    standin_int(line, text.len);
    if (text.str != NULL && text.len >= 0 && text.str[text.len] != '\0') {
        standin_raw(line, ", unterminated");
    }
    standin_group_end(line);
}

QV_EXPORT int Init_iqiyi_gamesdk(Gostring user_id, int game_id, Gostring token, int server_order)
{
    standin_line line;
    standin_begin(&line, "Init_iqiyi_gamesdk");
    pair(&line, user_id);
    standin_int(&line, game_id);
    standin_secret_begin(&line);
    pair(&line, token);
    standin_secret_end(&line);
    standin_int(&line, server_order);
    standin_end(&line);
    return standin_answer_int("Init_iqiyi_gamesdk", 0);
}

QV_EXPORT int Pay(Gostring user_id, int game_id, int server_order, int money, Gostring cp_extra_param, Gostring cp_order_id)
{
    standin_line line;
    standin_begin(&line, "Pay");
    pair(&line, user_id);
    standin_int(&line, game_id);
    standin_int(&line, server_order);
    standin_int(&line, money);
    pair(&line, cp_extra_param);
    pair(&line, cp_order_id);
    standin_end(&line);
    return standin_answer_int("Pay", 0);
}

static int report(const char *function, Gostring user_id, int game_id, int server_order)
{
    standin_line line;
    standin_begin(&line, function);
    pair(&line, user_id);
    standin_int(&line, game_id);
    standin_int(&line, server_order);
    standin_end(&line);
    return standin_answer_int(function, 0);
}

QV_EXPORT int Activate(Gostring user_id, int game_id, int server_order)
{
    return report("Activate", user_id, game_id, server_order);
}

QV_EXPORT int Startgame(Gostring user_id, int game_id, int server_order)
{
    return report("Startgame", user_id, game_id, server_order);
}
