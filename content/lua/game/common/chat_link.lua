-- One chat channel to the game server, over TCP or over KCP; both carry frames of a 2-byte
-- big-endian length and the payload. Messages are "sender|text"; the server echoes what it gets.
local servers = require "servers"

local M = {}
M.__index = M

-- Connect time-outs: the TCP connector takes seconds, the KCP connector milliseconds.
M.TCP_TIMEOUT_S = 5
M.KCP_TIMEOUT_MS = 5000
-- Seconds a failed or closed channel waits before it connects again.
M.RETRY_SECONDS = 2

local function frame(payload)
    local n = #payload
    return string.char(math.floor(n / 256), n % 256) .. payload
end

--- A channel of kind "tcp" or "kcp"; on_message(sender, text) runs for each message received.
function M.new(kind, on_message, on_state)
    local self = setmetatable({ kind = kind, state = "idle", sent = 0, received = 0 }, M)
    self.on_message, self.on_state = on_message, on_state or function() end
    return self
end

function M:set_state(s)
    self.state = s
    self.on_state(self, s)
end

function M:connect()
    self:drop()
    local where = self.kind == "tcp" and servers.chat_tcp or servers.chat_kcp
    local conn = self.kind == "tcp" and Framework.Network.TCPConnector.New() or Framework.Network.KCPConnector.New()
    conn:Init(self.kind == "tcp" and M.TCP_TIMEOUT_S or M.KCP_TIMEOUT_MS)
    self.retry_in = M.RETRY_SECONDS
    conn:AddListeners(
        function() self:set_state("connected") end,
        function() self:set_state("failed") end,
        function() self:set_state("closed") end)
    self.conn = conn
    self:set_state("connecting")
    conn:Connect(where.host, where.port)
end

function M:send(sender, text)
    if self.state ~= "connected" then return false end
    local payload = sender .. "|" .. text
    self.conn:Send(frame(payload))
    self.sent = self.sent + 1
    return true
end

--- Hands every message that arrived since the last call to on_message.
function M:poll()
    if self.conn == nil or self.state ~= "connected" then return end
    local all = self.conn:ReceiveAll()
    if all == nil then return end
    for i = 0, all.Count - 1 do
        local s = all[i]:ToLuaString()
        local sender, text = s:match("^([^|]*)|(.*)$")
        self.received = self.received + 1
        self.on_message(sender or "?", text or s)
    end
end

--- Connects again once a failed or closed channel has waited RETRY_SECONDS (dt: seconds since the last call).
function M:tick(dt)
    if self.state ~= "failed" and self.state ~= "closed" then return end
    self.retry_in = (self.retry_in or M.RETRY_SECONDS) - dt
    if self.retry_in <= 0 then self:connect() end
end

-- Lets go of the connector without reporting a state.
function M:drop()
    if self.conn ~= nil then
        self.conn:RemoveAllListener()
        self.conn:Close()
    end
    self.conn = nil
end

function M:close()
    self:drop()
    self.state = "idle"
end

return M
