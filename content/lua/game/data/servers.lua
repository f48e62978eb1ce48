-- Where the game servers of the development environment listen (tools/DevServer on loopback).
return {
    chat_tcp = { host = "127.0.0.1", port = 8820 },
    chat_kcp = { host = "127.0.0.1", port = 8821 },
    -- notice zone, server and channel asked of the web services
    notice = { zone = 1, server = 1, channel = "desktop" },
}
