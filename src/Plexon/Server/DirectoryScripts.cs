namespace Plexon.Server;

/// <summary>
/// The Lua scripts of the Redis directory. Each runs whole inside Redis, so a check and the write it allows are one
/// step for every process: two joins cannot take the last place, two creates cannot take one name.
/// Keys: proc:ID (hash: address, port, clients, seats: clients sent to it less those it sent away since its last heartbeat, beat time, full;
/// expires), procs (set), rooms:KEY (sorted set of the open rooms with a free place, oldest first, so a join looks at
/// those alone however many rooms are full), room:KEY:NAME (hash, expires), seats:KEY:NAME (places
/// reserved for redirected clients, scored by their deadline), seat:SEAT (the SHA-256 of that place's secret, in hex; it
/// expires with the place, and the secret itself is never in Redis), proc:ID#rooms (the rooms a process holds, so a clean
/// stop can remove them), creator:KEY (the client told to create a room), order and roomseq (counters).
/// A process whose heartbeat is late is passed over: no client is sent to a process that may have died.
/// </summary>
internal static class DirectoryScripts
{
    // A key with the match key and name in it, length-prefixed: any text may be in either.
    private const string Common = """
        local p = ARGV[1]
        local function roomkey(mk, name) return p .. 'room:' .. #mk .. ':' .. mk .. name end
        -- apart from every room key: a room's name could otherwise spell another room's key with a suffix
        local function seatskey(mk, name) return p .. 'seats:' .. #mk .. ':' .. mk .. name end
        local function nowms() local t = redis.call('TIME') return tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000) end
        -- only a listed process: a key written here would have no expiry
        local function bump(id, n) local k = p .. 'proc:' .. id if redis.call('EXISTS', k) == 1 then redis.call('HINCRBY', k, 'seats', n) end end
        -- address and port of a process whose heartbeat is on time, else nil
        local function live(id, now, latems)
          local h = redis.call('HMGET', p .. 'proc:' .. id, 'address', 'port', 'beat')
          if not h[1] or not h[3] or now - tonumber(h[3]) > latems then return nil end
          return h
        end

        """;

    /// <summary>ARGV: prefix, match key, this process, seat, seat ms, creator wait ms, late ms, hash of the seat's secret.</summary>
    public const string JoinRandom = Common + """
        local mk, self, seat, seatms, waitms, latems = ARGV[2], ARGV[3], ARGV[4], tonumber(ARGV[5]), tonumber(ARGV[6]), tonumber(ARGV[7])
        local now = nowms()
        local list = p .. 'rooms:' .. mk
        for _, name in ipairs(redis.call('ZRANGE', list, 0, -1)) do
          local rk = roomkey(mk, name)
          local r = redis.call('HMGET', rk, 'proc', 'max', 'open', 'members')
          if not r[1] or r[3] ~= '1' then
            redis.call('ZREM', list, name)
          else
            local proc = r[1] == self and {} or live(r[1], now, latems)
            if proc then
              local seats = seatskey(mk, name)
              redis.call('ZREMRANGEBYSCORE', seats, '-inf', now)
              local max = tonumber(r[2])
              if max == 0 or tonumber(r[4]) + redis.call('ZCARD', seats) < max then
                if r[1] == self then
                  if redis.call('HINCRBY', rk, 'members', 1) >= max and max > 0 then redis.call('ZREM', list, name) end
                  return {'here', name}
                end
                redis.call('ZADD', seats, now + seatms, seat)
                redis.call('PEXPIRE', seats, seatms * 2)
                redis.call('SET', p .. 'seat:' .. seat, ARGV[8], 'PX', seatms)
                -- The client moves: one more there, one fewer here, until the next heartbeats count them.
                bump(r[1], 1)
                bump(self, -1)
                return {'elsewhere', name, proc[1], proc[2]}
              end
            end
          end
        end
        local ck = p .. 'creator:' .. mk
        local creator = redis.call('GET', ck)
        if creator and creator ~= seat then return {'wait'} end
        redis.call('SET', ck, seat, 'PX', waitms)
        return {'none'}
        """;

    /// <summary>
    /// ARGV: prefix, match key, name (empty: the directory names it), this process, max, open, room ms, the client's
    /// creator seat, seat, seat ms, late ms, creator wait ms, hash of the seat's secret. The room goes to the live process with the fewest
    /// clients (this one on a tie): placed elsewhere, it is reserved there with a place for its creator, unlisted
    /// until the creator arrives, while the other random joins keep waiting for it.
    /// </summary>
    public const string Create = Common + """
        local mk, name, self, max, open, roomms, cseat = ARGV[2], ARGV[3], ARGV[4], ARGV[5], ARGV[6], tonumber(ARGV[7]), ARGV[8]
        local seat, seatms, latems, waitms = ARGV[9], tonumber(ARGV[10]), tonumber(ARGV[11]), tonumber(ARGV[12])
        local now = nowms()
        if name == '' then
          repeat name = 'room-' .. redis.call('INCR', p .. 'roomseq') until redis.call('EXISTS', roomkey(mk, name)) == 0
        elseif redis.call('EXISTS', roomkey(mk, name)) == 1 then
          -- A name reserved on a process that has since stopped beating is free again: its creator asks anew.
          local rk = roomkey(mk, name)
          local held = redis.call('HMGET', rk, 'proc', 'pending')
          if held[2] ~= '1' or live(held[1], now, latems) then return {'taken'} end
          redis.call('DEL', rk, seatskey(mk, name))
        end
        local function load(id)
          local h = redis.call('HMGET', p .. 'proc:' .. id, 'clients', 'seats', 'full')
          if h[3] == '1' then return nil end
          return (tonumber(h[1]) or 0) + (tonumber(h[2]) or 0)
        end
        local best, bestload, where = self, load(self) or math.huge, nil
        for _, id in ipairs(redis.call('SMEMBERS', p .. 'procs')) do
          if id ~= self then
            local h = live(id, now, latems)
            local l = h and load(id)
            if l and l < bestload then best, bestload, where = id, l, h end
          end
        end
        local rk = roomkey(mk, name)
        local order = redis.call('INCR', p .. 'order')
        local ck = p .. 'creator:' .. mk
        if best ~= self then
          redis.call('HSET', rk, 'proc', best, 'max', max, 'open', open, 'members', 0, 'order', order, 'pending', 1, 'creator', cseat)
          redis.call('PEXPIRE', rk, seatms)
          redis.call('ZADD', seatskey(mk, name), now + seatms, seat)
          redis.call('PEXPIRE', seatskey(mk, name), seatms * 2)
          redis.call('SET', p .. 'seat:' .. seat, ARGV[13], 'PX', seatms)
          bump(best, 1)
          bump(self, -1)
          if cseat ~= '0' and redis.call('GET', ck) == cseat then redis.call('PEXPIRE', ck, waitms) end
          return {'elsewhere', name, where[1], where[2]}
        end
        redis.call('HSET', rk, 'proc', self, 'max', max, 'open', open, 'members', 1, 'order', order)
        redis.call('PEXPIRE', rk, roomms)
        if open == '1' and (tonumber(max) == 0 or tonumber(max) > 1) then redis.call('ZADD', p .. 'rooms:' .. mk, order, name) end
        redis.call('HSET', p .. 'proc:' .. self .. '#rooms', rk, #mk .. ':' .. mk .. name)
        redis.call('PEXPIRE', p .. 'proc:' .. self .. '#rooms', roomms)
        if redis.call('GET', ck) == cseat then redis.call('DEL', ck) end
        return {'created', name}
        """;

    /// <summary>
    /// ARGV: prefix, match key, name, seat, this process, room ms, hash of the secret shown. The reserved place becomes
    /// a member: returns 0 (no such place here), 1 (a place in a room held here), 2, max, open (the room reserved here
    /// for its creator, who has come: it is listed now) or 3 (the place is held but the secret is not its own: it
    /// stays held for its owner).
    /// </summary>
    public const string Claim = Common + """
        local mk, name, self, roomms = ARGV[2], ARGV[3], ARGV[5], tonumber(ARGV[6])
        local rk = roomkey(mk, name)
        local seats = seatskey(mk, name)
        redis.call('ZREMRANGEBYSCORE', seats, '-inf', nowms())
        if not redis.call('ZSCORE', seats, ARGV[4]) then return {0} end
        local sk = p .. 'seat:' .. ARGV[4]
        -- Hashes of 256-bit secrets: equal strings or not, nothing to learn from how long the comparison took.
        local hash = redis.call('GET', sk)
        if not hash then
          redis.call('ZREM', seats, ARGV[4])
          return {0}
        end
        if hash ~= ARGV[7] then return {3} end
        redis.call('ZREM', seats, ARGV[4])
        redis.call('DEL', sk)
        local r = redis.call('HMGET', rk, 'proc', 'max', 'open', 'pending', 'creator', 'order')
        if r[1] ~= self then return {0} end
        local max = tonumber(r[2])
        if r[4] == '1' then
          redis.call('HSET', rk, 'members', 1, 'pending', 0)
          redis.call('PEXPIRE', rk, roomms)
          if r[3] == '1' and (max == 0 or max > 1) then redis.call('ZADD', p .. 'rooms:' .. mk, r[6], name) end
          redis.call('HSET', p .. 'proc:' .. self .. '#rooms', rk, #mk .. ':' .. mk .. name)
          redis.call('PEXPIRE', p .. 'proc:' .. self .. '#rooms', roomms)
          local ck = p .. 'creator:' .. mk
          if r[5] ~= '0' and redis.call('GET', ck) == r[5] then redis.call('DEL', ck) end
          return {2, max, tonumber(r[3])}
        end
        if redis.call('HINCRBY', rk, 'members', 1) >= max and max > 0 then redis.call('ZREM', p .. 'rooms:' .. mk, name) end
        return {1}
        """;

    /// <summary>ARGV: prefix, match key, name.</summary>
    public const string Leave = Common + """
        local rk = roomkey(ARGV[2], ARGV[3])
        local r = redis.call('HMGET', rk, 'members', 'max', 'open', 'order')
        if not r[1] or tonumber(r[1]) <= 0 then return 0 end
        local members = redis.call('HINCRBY', rk, 'members', -1)
        -- A place is free again: the room is back among those a join looks at.
        if r[3] == '1' and (tonumber(r[2]) == 0 or members < tonumber(r[2])) then redis.call('ZADD', p .. 'rooms:' .. ARGV[2], r[4], ARGV[3]) end
        return 0
        """;

    /// <summary>ARGV: prefix, match key, name, this process.</summary>
    public const string Close = Common + """
        local rk = roomkey(ARGV[2], ARGV[3])
        if redis.call('HGET', rk, 'proc') ~= ARGV[4] then return 0 end
        redis.call('DEL', rk, seatskey(ARGV[2], ARGV[3]))
        redis.call('ZREM', p .. 'rooms:' .. ARGV[2], ARGV[3])
        redis.call('HDEL', p .. 'proc:' .. ARGV[4] .. '#rooms', rk)
        return 1
        """;

    /// <summary>
    /// ARGV: prefix, this process, address, port, clients, entry ms, room count, full (1: takes no new rooms), then
    /// match key, name, max, open, players for each room held. Writes the process and every room missing (after a Redis restart), keeps them
    /// alive; returns the live processes and the rooms whose name another process holds now.
    /// </summary>
    public const string Heartbeat = Common + """
        local self, ttl = ARGV[2], tonumber(ARGV[6])
        local pk = p .. 'proc:' .. self
        redis.call('HSET', pk, 'address', ARGV[3], 'port', ARGV[4], 'clients', ARGV[5], 'rooms', ARGV[7], 'full', ARGV[8], 'seats', 0, 'beat', nowms())
        redis.call('PEXPIRE', pk, ttl)
        redis.call('PEXPIRE', pk .. '#rooms', ttl)
        redis.call('SADD', p .. 'procs', self)
        local lost = 0
        for i = 9, #ARGV, 5 do
          local mk, name = ARGV[i], ARGV[i + 1]
          local rk = roomkey(mk, name)
          local owner = redis.call('HGET', rk, 'proc')
          if not owner then
            local order = redis.call('INCR', p .. 'order')
            local max, open, members = tonumber(ARGV[i + 2]), ARGV[i + 3], tonumber(ARGV[i + 4])
            redis.call('HSET', rk, 'proc', self, 'max', max, 'open', open, 'members', members, 'order', order)
            if open == '1' and (max == 0 or members < max) then redis.call('ZADD', p .. 'rooms:' .. mk, order, name) end
            redis.call('HSET', pk .. '#rooms', rk, #mk .. ':' .. mk .. name)
            owner = self
          end
          if owner == self then redis.call('PEXPIRE', rk, ttl) else lost = lost + 1 end
        end
        local live = 0
        for _, id in ipairs(redis.call('SMEMBERS', p .. 'procs')) do
          if redis.call('EXISTS', p .. 'proc:' .. id) == 1 then live = live + 1 else redis.call('SREM', p .. 'procs', id) end
        end
        return {live, lost}
        """;

    /// <summary>ARGV: prefix, this process. A clean stop leaves nothing behind: the process and every room it holds.</summary>
    public const string Unregister = Common + """
        local self = ARGV[2]
        local pk = p .. 'proc:' .. self
        local held = redis.call('HGETALL', pk .. '#rooms')
        for i = 1, #held, 2 do
          local rk = held[i]
          if redis.call('HGET', rk, 'proc') == self then
            local n, rest = string.match(held[i + 1], '^(%d+):(.*)$')
            n = tonumber(n)
            redis.call('DEL', rk, p .. 'seats:' .. held[i + 1])
            redis.call('ZREM', p .. 'rooms:' .. string.sub(rest, 1, n), string.sub(rest, n + 1))
          end
        end
        redis.call('DEL', pk, pk .. '#rooms')
        redis.call('SREM', p .. 'procs', self)
        return 0
        """;
}
